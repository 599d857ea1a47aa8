namespace StarDuel.Game;
