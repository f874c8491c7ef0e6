using Ridgeline.Engine;
using Ridgeline.Engine.Text;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Frontend;

/// <summary>A label that always shows the same Arabic text, shaped once before its first frame.</summary>
public sealed class FixedArabicLabel : Component
{
    public string text = "";
    /// <summary>Keep the diacritic marks.</summary>
    public bool tashkeel = true;
    /// <summary>Write digits as Eastern Arabic numerals.</summary>
    public bool hinduNumbers = true;

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label == null)
        {
            Log.Warning($"FixedArabicLabel on \"{Name}\" has no text label");
            return;
        }
        label.Value = ArabicShaper.Shape(text, tashkeel, hinduNumbers);
        label.PreShaped = true;
    }
}
