global using Korvane.Engine;
