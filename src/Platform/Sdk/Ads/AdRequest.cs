using System.Text.RegularExpressions;

namespace Platform.Sdk.Ads;

/// <summary>What a load asks for: test devices and mediation extras. Built with <see cref="Builder"/>.</summary>
public sealed partial class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices, IReadOnlyList<PlacementNetworkExtras> extras)
    {
        TestDevices = testDevices;
        MediationExtras = extras;
    }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<PlacementNetworkExtras> MediationExtras { get; }

    /// <summary>A test-device id: 32 hexadecimal digits in upper case.</summary>
    public static bool IsTestDeviceId(string id) => TestDeviceForm().IsMatch(id);

    /// <summary>A placement id of the placement-based network: an upper-case word, a hyphen and seven digits.</summary>
    public static bool IsPlacementId(string id) => PlacementForm().IsMatch(id);

    /// <summary>Why the SDK would refuse this request, or null.</summary>
    public string? Problem()
    {
        foreach (var d in TestDevices)
        {
            if (!IsTestDeviceId(d))
            {
                return $"Invalid request: test-device id \"{d}\" is not 32 upper-case hexadecimal digits.";
            }
        }

        foreach (var p in MediationExtras.SelectMany(e => e.Placements))
        {
            if (!IsPlacementId(p))
            {
                return $"Invalid request: placement id \"{p}\" is not an upper-case word, a hyphen and seven digits.";
            }
        }

        return null;
    }

    public override string ToString() =>
        $"test devices [{string.Join(", ", TestDevices)}], placements [{string.Join(", ", MediationExtras.SelectMany(e => e.Placements))}]";

    [GeneratedRegex("^[0-9A-F]{32}$")]
    private static partial Regex TestDeviceForm();

    [GeneratedRegex("^[A-Z]+-[0-9]{7}$")]
    private static partial Regex PlacementForm();

    public sealed class Builder
    {
        private readonly List<string> _devices = [];
        private readonly List<PlacementNetworkExtras> _extras = [];

        public Builder AddTestDevice(string deviceId)
        {
            _devices.Add(deviceId);
            return this;
        }

        public Builder AddMediationExtras(PlacementNetworkExtras extras)
        {
            _extras.Add(extras);
            return this;
        }

        public AdRequest Build() => new([.. _devices], [.. _extras]);
    }
}

/// <summary>Mediation extras of the placement-based network: the placements a load may use.</summary>
public sealed class PlacementNetworkExtras
{
    public IReadOnlyList<string> Placements { get; private set; } = [];

    public void SetAllPlacements(string[] placements) => Placements = [.. placements];
}
