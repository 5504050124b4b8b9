// Window tests read screenshots as raylib images; the engine's UI image is written Duskmere.Engine.Image here.
global using Image = Raylib_cs.Image;
