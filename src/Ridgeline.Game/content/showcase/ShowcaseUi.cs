namespace Ridgeline.Game.Content.Showcase;

public static class ShowcaseUi
{
    public static void Build() { }
}
