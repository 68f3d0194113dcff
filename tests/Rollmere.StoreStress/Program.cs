using Rollmere.Engine;

// Saves a store whose keys all hold the same round number, over and over, until killed.
string dir = args[0];
SettingsStore.Open(dir);
int round = SettingsStore.GetInt("ROUND");
var padding = new string('x', 4096);
Console.WriteLine("saving");
Console.Out.Flush();
while (true)
{
    round++;
    for (int k = 0; k < 200; k++) SettingsStore.SetInt("KEY_" + k, round);
    SettingsStore.SetString("PADDING", padding + round);
    SettingsStore.SetInt("ROUND", round);
    SettingsStore.Save();
}
