// Used everywhere in this project.
global using SkyPatrol.Content.Testing;
