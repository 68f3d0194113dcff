global using Pellmark;
global using Rollmere.Engine;
