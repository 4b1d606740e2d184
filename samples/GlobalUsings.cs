global using System.Numerics;
global using SafetyQuest;
global using SafetyQuest.Platform;
global using Color = SafetyQuest.Platform.Color;
