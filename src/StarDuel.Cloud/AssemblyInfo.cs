namespace StarDuel.Cloud;
