using Raylib_cs;
using static Raylib_cs.Raylib;

// The same window the game opens (540x960, resizable), one cleared frame, then close.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(540, 960, "bare");
BeginDrawing();
ClearBackground(Color.Black);
EndDrawing();
Console.WriteLine("FIRST FRAME");
CloseWindow();
