global using Raylib_cs;
global using static Raylib_cs.Raylib;
