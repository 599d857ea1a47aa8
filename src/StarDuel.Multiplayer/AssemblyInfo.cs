namespace StarDuel.Multiplayer;
