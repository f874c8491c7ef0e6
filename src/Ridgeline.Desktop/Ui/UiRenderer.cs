namespace Ridgeline.Desktop.Ui;

public static class UiRenderer
{
    public static void LoadFont(string assetsDirectory) { }

    public static void Draw(int screenWidth, int screenHeight) { }
}
