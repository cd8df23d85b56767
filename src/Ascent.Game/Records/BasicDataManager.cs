using Ascent.Backend.Client;

namespace Ascent.Game.Records;

/// <summary>Base of the services bound to one signed-in account: set up per account, invalidated at sign-out.</summary>
public abstract class BasicDataManager
{
    protected DatabaseReference? m_rootRef;
    protected BackendUser? m_currentFirebaseUser;
    protected bool m_isSetupDone;

    public bool IsSetupDone => m_isSetupDone;

    public BackendUser? CurrentUser => m_currentFirebaseUser;

    public virtual void Initialize(DatabaseReference rootRef)
    {
        m_rootRef = rootRef;
        m_isSetupDone = false;
    }

    public virtual void InvalidateData()
    {
        m_isSetupDone = false;
        m_currentFirebaseUser = null;
    }
}
