using Raylib_cs;

namespace Slots.Bench;

/// <summary>
/// Compares two screenshots pixel by pixel: how many pixels differ, the largest difference of one
/// colour channel, and the box that holds the differing pixels, so a change that should look
/// the same can be shown to.
/// </summary>
public static class ScreenshotDiff
{
    public static unsafe int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("screenshot-diff A.png B.png");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = Raylib.LoadImage(args[0]);
        var b = Raylib.LoadImage(args[1]);
        try
        {
            if (a.Width == 0 || b.Width == 0 || a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"not comparable: {a.Width}x{a.Height} against {b.Width}x{b.Height}");
                return 1;
            }
            Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            int differing = 0, largest = 0, l = int.MaxValue, t = int.MaxValue, r = -1, btm = -1;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var i = ((long)y * a.Width + x) * 4;
                    var d = 0;
                    for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
                    if (d == 0) continue;
                    differing++;
                    largest = Math.Max(largest, d);
                    l = Math.Min(l, x); t = Math.Min(t, y); r = Math.Max(r, x); btm = Math.Max(btm, y);
                }
            var box = differing == 0 ? "" : $" within {l},{t} to {r},{btm}";
            Console.WriteLine($"{differing} of {a.Width * a.Height} pixels differ, largest channel difference {largest}{box}");
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
