using Raylib_cs;

// A default Raylib-cs window (no flags): opens, presents one cleared frame, prints when that frame was
// presented (microseconds since the Unix epoch) and exits.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(405, 720, "Bare");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Bare: no window (is a display available?)"); return 1; }
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(43, 38, 34, 255));
Raylib.EndDrawing();
Console.WriteLine("first-frame-unix-us=" + (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10);
Raylib.CloseWindow();
return 0;
