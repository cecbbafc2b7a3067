// The engine's folders each have their own namespace; most files use several of them.
global using Gridville.Engine;
global using Gridville.Engine.Audio;
global using Gridville.Engine.Input;
global using Gridville.Engine.Mathematics;
global using Gridville.Engine.Physics;
global using Gridville.Engine.Platform;
global using Gridville.Engine.Rendering;
