/// <summary>The singleton that holds one <see cref="BridgeAndroid"/> as the platform bridge.</summary>
/// <remarks>Main thread only: <see cref="Ins"/> tests and sets its instance without a lock.</remarks>
public class BridgeMgr
{
    private static IBridge? _platformBridge;
    private static BridgeMgr? _instance;

    /// <summary>Makes the manager; does nothing else.</summary>
    public BridgeMgr()
    {
    }

    /// <summary>The single manager, made with its <see cref="BridgeAndroid"/> at the first read.</summary>
    public static BridgeMgr Ins
    {
        get
        {
            if (_instance != null)
            {
                return _instance;
            }

            _platformBridge = new BridgeAndroid();
            _instance = new BridgeMgr();
            return _instance;
        }
    }
}
