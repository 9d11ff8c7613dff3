using Blokvane.Engine;

namespace Tarn;

/// <summary>The tester tool that loads level tables from the level server (admin mode only).</summary>
public sealed partial class BuildManager : Component
{
    /// <summary>Set while the five downloaded tables replace the shipped ones.</summary>
    public static bool isLoadingCustomCSV;

    /// <summary>The downloaded tables by <see cref="Section"/> value; none until a download succeeds.</summary>
    public static string?[] csvTexts = new string?[5];

    internal static void ResetStatics()
    {
        isLoadingCustomCSV = false;
        csvTexts = new string?[5];
    }
}
