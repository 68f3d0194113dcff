global using System.Numerics;
global using Rollmere.Engine;
global using Color = Rollmere.Engine.Color;
global using Random = Rollmere.Engine.Random;
