using Ascent.Engine.Hosting;
using Ascent.Game.Shell;

namespace Ascent.Game.TableUi;

/// <summary>A hint as a task of the task queue: done at once when the hint was already shown, else when it ends.</summary>
public sealed class InitializeTutorialTask(AppHost host, BasicTutorialtaskInfo tutorialtaskInfo, Action<bool>? callback) : IBasicTask(1)
{
    readonly BasicTutorialtaskInfo m_tutorialTask = tutorialtaskInfo;
    readonly Action<bool>? m_returnCallBack = callback;

    public override void Process()
    {
        var handler = TutorialHandler.InstanceIn(host);
        if (handler is null || handler.HasTutorialDone(m_tutorialTask.tutorialKey))
        {
            Done(true);
            return;
        }
        handler.ShowTutorial(m_tutorialTask, Done);
    }

    void Done(bool value)
    {
        _ = value;
        m_isCompleted = true;
        m_returnCallBack?.Invoke(true);
    }
}
