// The engine is used everywhere in this project.
global using SkyPatrol.Engine.Audio;
global using SkyPatrol.Engine.Core;
global using SkyPatrol.Engine.Input;
global using SkyPatrol.Engine.Navigation;
global using SkyPatrol.Engine.Physics;
global using SkyPatrol.Engine.Platform;
global using SkyPatrol.Engine.Rendering;
global using SkyPatrol.Engine.Scene;
global using SkyPatrol.Engine.Storage;
global using SkyPatrol.Engine.Time;
global using SkyPatrol.Engine.UI;
global using SkyPatrol.Engine.Vehicles;
global using SkyPatrol.Engine.Testing;
global using SkyPatrol.Content.Testing;
