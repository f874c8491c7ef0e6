using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Frontend.Settings;

/// <summary>Tabs of the settings pages: one page shows at a time, its tab lit.</summary>
public sealed class options_tabs : Component
{
    public Button[] tabs = Array.Empty<Button>();
    public GameObject[] pages = Array.Empty<GameObject>();
    public Color idle = new(0.16f, 0.2f, 0.14f, 0.94f);
    public Color lit = new(0.42f, 0.34f, 0.12f, 0.98f);
    public int current;

    private bool _chosen;

    // The first page shows unless a page was already chosen before the first frame.
    protected override void Start()
    {
        if (!_chosen) Select(current);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= pages.Length) return;
        _chosen = true;
        current = index;
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == index);
            if (i < tabs.Length) tabs[i].Color = i == index ? lit : idle;
        }
    }
}
