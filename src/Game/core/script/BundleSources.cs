using Client.Core.Table;

namespace Client.Core.Script;

/// <summary>The bundle source the script host reads; start-up sets it before the host starts.</summary>
public static class BundleSources
{
    public static IBundleSource? Current { get; set; }
}
