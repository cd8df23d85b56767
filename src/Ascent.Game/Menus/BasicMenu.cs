using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>Base of every main-menu view: its back button and the back key go to <see cref="OnBackPressed"/>.</summary>
public class BasicMenu : Behaviour
{
    protected Button? m_backButton;
    IDisposable? m_back;

    public Button? BackButton
    {
        get => m_backButton;
        set
        {
            if (m_backButton is not null) m_backButton.Clicked -= OnBackPressed;
            m_backButton = value;
            if (value is not null) value.Clicked += OnBackPressed;
        }
    }

    public void EnableBackButton(bool enable)
    {
        if (m_backButton is not null) m_backButton.Interactable = enable;
    }

    protected override void OnEnable() => m_back = Host.Input.AddBackHandler(HandleBackKey);

    protected override void OnDisable()
    {
        m_back?.Dispose();
        m_back = null;
    }

    // The key counts only while the back button exists and is interactable, and only for the view on top
    // of the stack (a full-screen view may stay visible under an overlay).
    bool HandleBackKey()
    {
        if (m_backButton is null || !m_backButton.Interactable || !m_backButton.ActiveInHierarchy) return false;
        if (!OwnsBackKey) return false;
        OnBackPressed();
        return true;
    }

    /// <summary>Whether the back key is this menu's now: a view's only while it is on top of the stack.</summary>
    protected virtual bool OwnsBackKey => ViewManager.InstanceIn(Host) is not { } views || ReferenceEquals(views.TopViewNode, Node);

    public virtual void OnBackPressed() => ViewManager.InstanceIn(Host)?.HideView();

    public virtual void OnViewDisplayed() { }

    public virtual void OnViewHidden() { }
}
