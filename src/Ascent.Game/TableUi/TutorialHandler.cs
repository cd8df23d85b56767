using Ascent.Engine.Input;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// Shows one first-time hint at a time: lifts the object it points at above a foreground with the text and
/// an arrow, puts it back where it was when the hint ends, and remembers in the local settings that the
/// hint was shown.
/// </summary>
public sealed class TutorialHandler : PersistentSingleton<TutorialHandler>
{
    public const int SortingOrderOfTutorials = 90;

    readonly HashSet<string> m_availableTutorials = new();
    string? m_currentRunningTutorial;
    Node? m_highlightedNode;
    Node? m_highlightedNodeParent;
    int m_indexAccordingToParent;
    TutorialBackground? m_tutorialBackground;
    TutorialForeground? m_tutorialForeground;
    BasicTutorialtaskInfo? m_currentTutorialInfo;
    Action<bool>? m_tutorialCompletionCallBack;
    Action? m_unbindObject;

    public string? CurrentRunningTutorial => m_currentRunningTutorial;
    public TutorialForeground? Foreground => m_tutorialForeground;
    public TutorialBackground? Background => m_tutorialBackground;

    /// <summary>Builds the handler's layer under a new top-level node of <paramref name="scene"/>, below the popups.</summary>
    public static TutorialHandler Create(Scene scene)
    {
        var root = scene.Add(new Node("Tutorials") { SortingOrder = SortingOrderOfTutorials }).Stretch();
        return root.AddComponent(new TutorialHandler());
    }

    public void AddAvailableTutorial(string key) => m_availableTutorials.Add(key);

    public bool IsTutorialAvailable(string tutorialKey) => m_availableTutorials.Contains(tutorialKey);

    public bool HasTutorialDone(string tutorialKey) => Host.Settings.GetInt(tutorialKey, 0) != 0;

    public void ShowTutorial(BasicTutorialtaskInfo info, Action<bool>? callback)
    {
        // A hint still on screen ends first, so that its object goes home.
        if (m_currentTutorialInfo is not null)
            OnTutorialEnded(true);
        var target = info.tutorialObj;
        target.SetActive(true);
        m_currentTutorialInfo = info;
        m_tutorialCompletionCallBack = callback;
        m_highlightedNode = target;
        m_highlightedNodeParent = target.Parent;
        m_indexAccordingToParent = target.GetSiblingIndex();
        m_currentRunningTutorial = info.tutorialKey;
        if (info.shouldAddBackground)
            m_tutorialBackground = TutorialBackground.Create(Node, () => OnTutorialEnded(true));
        target.SetParent(Node);
        m_tutorialForeground = TutorialForeground.Create(Node);
        m_tutorialForeground.Initialise(this, info);
        if (info.shouldBlockUI)
            return;
        target.SetAsLastSibling();
        if (target is Button button)
        {
            button.Clicked += OnObjectClick;
            m_unbindObject = () => button.Clicked -= OnObjectClick;
        }
        else
        {
            void Tap(PointerEvent _) => OnObjectClick();
            target.Tapped += Tap;
            m_unbindObject = () => target.Tapped -= Tap;
        }
        m_tutorialForeground.CatchesTaps = false;
    }

    public void OnObjectClick()
    {
        m_unbindObject?.Invoke();
        m_unbindObject = null;
        OnTutorialEnded(false);
    }

    /// <summary>Ends the running hint (also when it was skipped) and reports completion with true.</summary>
    public void OnTutorialEnded(bool hasSkipped)
    {
        _ = hasSkipped; // skipped or not, the hint counts as shown
        if (m_currentTutorialInfo is not { } info)
            return;
        m_unbindObject?.Invoke();
        m_unbindObject = null;
        if (m_highlightedNode is { IsDestroyed: false } node)
        {
            if (m_highlightedNodeParent is { IsDestroyed: false } parent)
            {
                node.SetParent(parent);
                node.SetSiblingIndex(m_indexAccordingToParent);
            }
            else
                node.Destroy();
        }
        m_tutorialBackground?.Node.Destroy();
        m_tutorialForeground?.Node.Destroy();
        m_tutorialBackground = null;
        m_tutorialForeground = null;
        Host.Settings.SetInt(info.tutorialKey, 1);
        Host.Settings.Flush();
        m_currentRunningTutorial = null;
        m_currentTutorialInfo = null;
        m_highlightedNode = null;
        m_highlightedNodeParent = null;
        var callback = m_tutorialCompletionCallBack;
        m_tutorialCompletionCallBack = null;
        callback?.Invoke(true);
    }
}
