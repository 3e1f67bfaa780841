using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a 540 × 960 window, draws N cleared frames (default 1) as fast as it can and closes:
// what any Raylib-cs program pays to show its first frame.
int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 1;
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "bare window");
if (!IsWindowReady()) return 2;
for (int i = 0; i < frames; i++)
{
    BeginDrawing();
    ClearBackground(Color.SkyBlue);
    EndDrawing();
}
CloseWindow();
return 0;
