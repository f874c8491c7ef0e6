using System.Collections;
using Ridgeline.Engine;
using Ridgeline.Game.Core;

namespace Ridgeline.Game.Services;

/// <summary>The quiz-advert buttons: shown once adverts are on; they open the quiz page.</summary>
public class QuizAdManager : Component
{
    public static QuizAdManager? Instance;
    public string url = "";
    public List<GameObject> quizAdObjects = new();

    static QuizAdManager() => GameProcessState.Register(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        if (url.Length == 0) url = ServiceSettings.QuizUrl;
    }

    protected override void Start() => StartCoroutine(WaitForAds());

    private IEnumerator WaitForAds()
    {
        yield return new WaitUntil(() => Datamanager.AdsOn);
        // A quiz button with no page to open would do nothing: it stays hidden.
        if (!LinkOpener.IsOpenable(url)) yield break;
        foreach (var o in quizAdObjects) o?.SetActive(true);
    }

    public void ShowQuizAds()
    {
        if (Datamanager.Allowed) LinkOpener.Open(url);
    }
}
