using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>One first-time hint: what it points at, what it says and how it is dismissed.</summary>
public sealed record BasicTutorialtaskInfo(
    string tutorialKey,
    string message,
    Node tutorialObj,
    Vector3 tutorialPosition,
    float arrowAngle,
    Vector2 tutorialSize,
    bool shouldAddBackground,
    Vector3 arrowSize,
    bool shouldResizeArrow,
    bool shouldBlockUI,
    bool hasLanguageButtons = false,
    string MessageInEnglish = "",
    string MessageInAlbania = "");
