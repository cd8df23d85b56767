using Ascent.Engine.Scenes;

namespace Ascent.Game.Menus;

/// <summary>Base of every popup: shown by activation, hidden by destruction, with a close callback and the back key.</summary>
public class BasicPopup : Behaviour
{
    protected Action? m_closeCallback;
    IDisposable? m_back;
    bool m_hidden;

    protected override void OnEnable() => m_back = Host.Input.AddBackHandler(HandleBack);

    protected override void OnDisable()
    {
        m_back?.Dispose();
        m_back = null;
    }

    bool HandleBack()
    {
        if (m_hidden || !Node.ActiveInHierarchy) return false;
        OnBackPressed();
        return true;
    }

    public virtual void OnBackPressed() => Hide();

    public virtual void Initialize() { }

    public virtual void SetCloseCallback(Action callback) => m_closeCallback = callback;

    public virtual void Show()
    {
        Node.SetActive(true);
        OnPopupShown();
    }

    public virtual void OnPopupShown() { }

    /// <summary>Deactivates and destroys the popup, then calls the close callback.</summary>
    public virtual void Hide()
    {
        if (m_hidden) return;
        m_hidden = true;
        Node.SetActive(false);
        OnPopupHidden();
        Node.Destroy();
        m_closeCallback?.Invoke();
    }

    public virtual void OnPopupHidden() { }

    public virtual void OnCloseButtonPressed() => Hide();
}
