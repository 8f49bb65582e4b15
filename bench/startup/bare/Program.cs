using Raylib_cs;

// A default Raylib-cs window (no flags): opens, presents one cleared frame, prints when that frame was
// presented (microseconds since the Unix epoch) and exits. Opens at 405 × 720, or at WIDTH × HEIGHT when given
// (`Bare WIDTH HEIGHT`: the bench's paired case at the game window's size).
int width = 405, height = 720;
if (args.Length == 2 && (!int.TryParse(args[0], out width) || !int.TryParse(args[1], out height) || width <= 0 || height <= 0))
{
    Console.Error.WriteLine("Usage: Bare [WIDTH HEIGHT]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "Bare");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Bare: no window (is a display available?)"); return 1; }
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(43, 38, 34, 255));
Raylib.EndDrawing();
Console.WriteLine("first-frame-unix-us=" + (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10);
Raylib.CloseWindow();
return 0;
