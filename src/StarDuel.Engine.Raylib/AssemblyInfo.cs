namespace StarDuel.Engine.Raylib;
