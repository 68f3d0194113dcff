global using Rollmere.Engine;
