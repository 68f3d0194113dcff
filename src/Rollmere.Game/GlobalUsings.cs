global using System.Numerics;
global using Rollmere.Engine;
global using Random = Rollmere.Engine.Random;
global using Color = Rollmere.Engine.Color;
