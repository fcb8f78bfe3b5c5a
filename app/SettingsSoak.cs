using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.App;

/// <summary>
/// Saves the settings store in a tight loop, each save holding a consistent generation of values, until killed.
/// The crash-safety test kills this process at random moments and checks the store it leaves behind.
/// </summary>
public static class SettingsSoak
{
    public const int KeysPerGeneration = 200;

    public static int Run(string dir)
    {
        var store = SettingsStore.Open(dir);
        int generation = store.GetInt("generation");
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            generation++;
            store.SetInt("generation", generation);
            for (int k = 0; k < KeysPerGeneration; k++)
                store.SetString("key" + k.ToString(CultureInfo.InvariantCulture), new string((char)('a' + generation % 26), 64) + generation.ToString(CultureInfo.InvariantCulture));
            store.Save();
        }
    }
}
