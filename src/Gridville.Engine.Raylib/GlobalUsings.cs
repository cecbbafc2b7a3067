// Raylib has types of the same names; in this backend the engine's are meant unless written Raylib_cs.X.
global using Color = Gridville.Engine.Mathematics.Color;
global using Mesh = Gridville.Engine.Rendering.Mesh;
