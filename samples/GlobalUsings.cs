// The engine's namespaces come from the game's own list (linked in Samples.csproj).
global using SafetyQuest;
