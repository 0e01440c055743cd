namespace Tarnveil;

/// <summary>How the network can be reached.</summary>
public enum NetworkReach
{
    NotReachable,

    /// <summary>Through a metered mobile link (cellular modem, point-to-point).</summary>
    CarrierData,

    /// <summary>Through a local-area network (wired or wireless).</summary>
    LocalAreaNetwork,
}
