using Raylib_cs;

namespace App;

public static class Program
{
    private const int DesignWidth = 720;
    private const int DesignHeight = 1560;

    public static int Main()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DesignWidth / 2, DesignHeight / 2, "Client");
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
