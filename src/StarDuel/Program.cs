Console.WriteLine("StarDuel");
