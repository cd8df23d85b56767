/*
 * Builds and animates a single result row. Build creates the nodes once and leaves them reset;
 * ShowPlayerCell then fills in a player and plays the entrance, and ShowGlowAnim can follow to
 * light and spin the glow. Both go through Play, which tracks one running tween in m_animator, and
 * both leave their callback in one shared field that Complete empties and runs. ResetWinCell stops
 * the tweens and clears the row for reuse. Playing needs a host, as Play takes its tweens from
 * there.
 */
using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// One line of the win panel: the badge of the player's finishing place dropping into its slot, the
/// picture (an initial in a round picture stands in for the photo) and the name fading in; the
/// winner's badge can glow and spin behind it.
/// </summary>
public sealed class WinPlayerUICell : Behaviour
{
    public const float CellHeight = 108;
    public const float CellWidth = 600;
    public const float BadgeHiddenHeight = 100;
    public const string PlayerPosAnim = "PlayerPosAnim";
    public const string PlayerPosAnimGlow = "PlayerPosAnimGlow";
    public const string PlayerPosAnimGlowSpin = "PlayerPosAnimGlowSpin";
    const float ContentSeconds = 0.45f;
    const float GlowSeconds = 0.5f;
    const float BadgeX = 70;
    static readonly Color DefaultPicture = new(90, 100, 110);

    /// <summary>
    /// Badges and glows are both indexed by place minus one, so first place is entry 0 and fourth
    /// is entry 3.
    /// </summary>
    readonly List<Image> m_playerPos = new();
    readonly List<Image> m_posGlow = new();
    Image m_background = null!;
    Image m_profilePic = null!;
    Label m_initial = null!;
    Label m_name = null!;
    TweenBase? m_animator;
    /// <summary>
    /// Holds a single pending callback: a later show call replaces it, and a reset drops it without
    /// running it.
    /// </summary>
    Action? m_complectionCallback;
    PlayerScoreData? m_playerData;

    /// <summary>The animation state playing, or last played.</summary>
    public string CurrentAnimation { get; private set; } = "";

    public PlayerScoreData? PlayerData => m_playerData;
    public Image Background => m_background;
    public Image ProfilePic => m_profilePic;
    public Label NameLabel => m_name;
    public Label InitialLabel => m_initial;

    /// <summary>The badge shown (0 = first place), or -1.</summary>
    public int BadgeShown => m_playerPos.FindIndex(b => b.ActiveSelf);

    public Image Badge(int index) => m_playerPos[index];

    public bool IsGlowShown => m_posGlow.Exists(g => g.ActiveSelf);

    public static WinPlayerUICell Build(Node parent, string name)
    {
        var root = parent.AddChild(new Node(name) { SizeDelta = new Vector2(CellWidth, CellHeight) });
        var cell = root.AddComponent(new WinPlayerUICell());
        // The plate is 96 units high in a cell of 108, so rows stacked at CellHeight keep a gap of
        // 12 between plates.
        cell.m_background = root.AddChild(new Image("background", PanelSprites.Rounded(root, (int)CellWidth, (int)CellHeight - 12, 14)) { Color = new Color(20, 52, 40), SizeDelta = new Vector2(CellWidth, CellHeight - 12), RaycastTarget = false });
        // The glows are added before the badges, so that each badge is drawn over its own glow.
        for (var pos = 1; pos <= 4; pos++)
        {
            var glow = root.AddChild(new Image("glow" + pos, PanelSprites.Disc(root)) { SizeDelta = new Vector2(118, 118), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(BadgeX, 0), Color = PanelSprites.PositionColour(pos).WithAlpha(110), RaycastTarget = false });
            // The two crossed bars are children of the glow and turn with it; a plain disc would
            // show no visible spin.
            glow.AddChild(new Image("ray", PanelSprites.Rounded(root, 150, 14, 7)) { SizeDelta = new Vector2(150, 14), Color = PanelSprites.PositionColour(pos).WithAlpha(150), RaycastTarget = false });
            glow.AddChild(new Image("ray2", PanelSprites.Rounded(root, 14, 150, 7)) { SizeDelta = new Vector2(14, 150), Color = PanelSprites.PositionColour(pos).WithAlpha(150), RaycastTarget = false });
            cell.m_posGlow.Add(glow);
        }
        for (var pos = 1; pos <= 4; pos++)
        {
            // Badge, picture and name share the left-middle anchor. The badge is 88 wide around x
            // 70 and spans 26 to 114; the picture is 76 wide around 172 and spans 134 to 210.
            var badge = root.AddChild(new Image("pos" + pos, PanelSprites.Outlined(root, 88, 64, 16, PanelSprites.PositionColour(pos), new Color(255, 255, 255, 200), 3)) { SizeDelta = new Vector2(88, 64), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(BadgeX, 0), RaycastTarget = false });
            var text = badge.AddChild(new Label("text", PanelSprites.Ordinal(pos)) { FontSize = 30, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false, Color = pos == 1 ? new Color(70, 40, 0) : new Color(25, 30, 38) });
            Stretch(text);
            cell.m_playerPos.Add(badge);
        }
        cell.m_profilePic = root.AddChild(new Image("m_profilePic", PanelSprites.Disc(root)) { SizeDelta = new Vector2(76, 76), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(172, 0), Color = DefaultPicture, RaycastTarget = false });
        cell.m_initial = cell.m_profilePic.AddChild(new Label("initial") { FontSize = 38, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false });
        Stretch(cell.m_initial);
        // The left pivot makes 230 the text's starting edge; with a width of 350 it ends at 580,
        // 20 units inside the cell.
        cell.m_name = root.AddChild(new Label("m_name") { FontSize = 34, WordWrap = false, VerticalAlignment = VerticalAlignment.Middle, SizeDelta = new Vector2(CellWidth - 250, 50), Pivot = new Vector2(0, 0.5f), AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(230, 0), RaycastTarget = false });
        // Runs last because the reset touches the picture, the labels and both lists, which must
        // exist by then.
        cell.ResetWinCell();
        return cell;
    }

    /// <summary>
    /// Makes a node fill its parent exactly: anchors on opposite corners, with no extra size and no
    /// offset.
    /// </summary>
    static void Stretch(Node n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.SizeDelta = Vector2.Zero;
        n.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The empty cell: default picture, hidden transparent name, badges up at their hidden height, no glow.</summary>
    public void ResetWinCell()
    {
        // Stops the tween before the values below are restored; otherwise it could go on writing
        // over them, and the endless spin would not end by itself.
        m_animator?.Kill();
        m_animator = null;
        m_complectionCallback = null;
        m_playerData = null;
        CurrentAnimation = "";
        m_profilePic.Color = DefaultPicture;
        m_profilePic.Scale = Vector2.One;
        m_initial.Text = "";
        m_name.Text = "";
        m_name.Alpha = 0;
        m_name.SetActive(false);
        foreach (var badge in m_playerPos)
        {
            // Negative y is upwards here, so the badge waits 100 units above its slot for the next
            // drop.
            badge.AnchoredPosition = new Vector2(BadgeX, -BadgeHiddenHeight);
            badge.Alpha = 0;
            badge.SetActive(false);
        }
        foreach (var glow in m_posGlow)
        {
            // The host may be absent, as when Build resets a cell whose parent is not attached
            // yet; there is then no tween list to clear.
            Node.Host?.Tweens.Kill(glow);
            glow.Rotation = 0;
            glow.Scale = Vector2.One;
            glow.SetActive(false);
        }
    }

    public void ResetUI() => ResetWinCell();

    /// <summary>Shows the player's place, name and picture, then runs <paramref name="action"/> when the badge has landed.</summary>
    public void ShowPlayerCell(PlayerScoreData data, Action action)
    {
        m_playerData = data;
        m_complectionCallback = action;
        // Places outside the badge range use the nearest badge: place 0 gives index 0, and place 7
        // gives index 3.
        var index = Math.Clamp(data.Pos, 1, m_playerPos.Count) - 1;
        for (var i = 0; i < m_playerPos.Count; i++)
            m_playerPos[i].SetActive(i == index);
        m_name.Text = data.Name;
        m_name.SetActive(true);
        m_initial.Text = PanelSprites.Initial(data.Name);
        Ascent.Game.Records.ProfilePicture.Show(m_profilePic, m_initial, data.fbid);
        // An explicit colour wins; otherwise one is derived from the fbid, or from the name when
        // the fbid is empty.
        m_profilePic.Color = data.PictureColour ?? PanelSprites.PictureColour(data.fbid.Length > 0 ? data.fbid : data.Name);
        Play(PlayerPosAnim);
    }

    /// <summary>Lights the glow of the player's place, then spins it and runs <paramref name="action"/>.</summary>
    public void ShowGlowAnim(Action action)
    {
        m_complectionCallback = action;
        // Without player data this counts as first place. The index is not clamped here, so place
        // 6 gives 5 and the checks below light no glow.
        var index = (m_playerData?.Pos ?? 1) - 1;
        if (index >= 0 && index < m_posGlow.Count)
            m_posGlow[index].SetActive(true);
        // Puts the badge in its slot at once, because Play kills an entrance that may still be
        // moving it.
        if (index >= 0 && index < m_playerPos.Count)
            m_playerPos[index].AnchoredPosition = new Vector2(BadgeX, 0);
        Play(PlayerPosAnimGlow);
    }

    /// <summary>
    /// Starts one of the three named states in place of the running one. The index is clamped, so
    /// the badge and glow lookups stay in range even with no player data.
    /// </summary>
    void Play(string state)
    {
        m_animator?.Kill();
        CurrentAnimation = state;
        var index = Math.Clamp((m_playerData?.Pos ?? 1) - 1, 0, m_playerPos.Count - 1);
        var badge = m_playerPos[index];
        var glow = m_posGlow[index];
        switch (state)
        {
            case PlayerPosAnim:
                m_profilePic.Scale = new Vector2(0.4f);
                // The joined tweens run alongside the drop, so the whole entrance takes 0.45
                // seconds, while the badge is already opaque after 0.27 (0.45 × 0.6).
                var content = new Sequence()
                    .Append(Tween.MoveTo(badge, new Vector2(BadgeX, 0), ContentSeconds).SetEase(Ease.OutBack))
                    .Join(Tween.FadeTo(badge, 1, ContentSeconds * 0.6f))
                    .Join(Tween.FadeTo(m_name, 1, ContentSeconds))
                    .Join(Tween.ScaleTo(m_profilePic, 1, ContentSeconds).SetEase(Ease.OutBack));
                content.OnComplete(OnCellContentDisplayAnimComplete);
                m_animator = Host.Tweens.Play(content);
                break;
            case PlayerPosAnimGlow:
                // The glow starts small and transparent on each run, then grows to 1.15, slightly
                // over full size, and keeps that scale while it spins.
                glow.Scale = new Vector2(0.3f);
                glow.Alpha = 0;
                var light = new Sequence()
                    .Append(Tween.ScaleTo(glow, 1.15f, GlowSeconds).SetEase(Ease.OutBack))
                    .Join(Tween.FadeTo(glow, 1, GlowSeconds));
                light.OnComplete(OnGlowAnimComplete);
                m_animator = Host.Tweens.Play(light);
                break;
            case PlayerPosAnimGlowSpin:
                // Turns for as long as the panel shows; the cell's reset stops it.
                glow.Rotation = 0;
                // One linear turn takes 4 seconds and repeats without end, so this state has no
                // completion handler; the glow's callback runs as the spin begins.
                var spin = Tween.RotateTo(glow, 360, 4).SetEase(Ease.Linear).SetLoops(-1);
                m_animator = Host.Tweens.Play(spin);
                break;
        }
    }

    /// <summary>The badge has landed: it rests at its place, the name is opaque, and the caller goes on.</summary>
    public void OnCellContentDisplayAnimComplete()
    {
        // Uses the same clamping as Play, so the badge settled here is the one that was animated.
        // The end values are set outright and do not depend on the tween's last step.
        var index = Math.Clamp((m_playerData?.Pos ?? 1) - 1, 0, m_playerPos.Count - 1);
        m_playerPos[index].AnchoredPosition = new Vector2(BadgeX, 0);
        m_playerPos[index].Alpha = 1;
        m_name.Alpha = 1;
        m_profilePic.Scale = Vector2.One;
        Complete();
    }

    public void OnGlowAnimComplete()
    {
        // The spin starts before the callback runs. If the callback resets the cell, m_animator
        // already holds the spin and the reset stops it; in the other order the spin would start
        // on a cleared cell.
        Play(PlayerPosAnimGlowSpin);
        Complete();
    }

    void Complete()
    {
        // The field is emptied before the call, so a callback that starts the next animation, such
        // as ShowGlowAnim, can store its own action without having it wiped afterwards.
        var action = m_complectionCallback;
        m_complectionCallback = null;
        action?.Invoke();
    }
}
