namespace StarDuel.Engine;
