using Engine.Core;
using Kaleidoscope.Settings;

// Usage: SettingsSaveLoop <data directory>
// Loads the settings file there, then saves one new record after another, each with the rating deferral
// count k and the music volume k / 1024, and prints "saving" once the first of them is on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsSaveLoop <data directory>");
    return 2;
}
string directory = args[0];
using var game = new Game(new GameOptions { DataDirectory = directory, LogToConsole = false, LogToFile = false });
PersistentDataController._default_auto_rotate_on = true;
PersistentDataController._default_auto_rotate_value = 0.25f;
PersistentDataController._default_auto_shuffle_on = true;
PersistentDataController._default_auto_shuffle_value = 0.5f;
PersistentDataController._default_capacity_value = 30f / 45f;
var store = game.Scene.CreateObject("PersistentData").AddComponent<PersistentDataController>();
store.init(() => 2, type => type == 0 ? 2 : 1);
store.load(Path.Combine(directory, "b50ab2be3875eee7"));
settle();

bool announced = false;
for (int k = store.get_rating_later_times() + 1; ; k++)
{
    store.record_rating_later_times(k, false);
    store.record_music_volume(k / 1024f, false);
    store.save_if_dirty();
    settle();
    if (store._persistent_data._is_dirty)
    {
        Console.Error.WriteLine($"save {k} did not complete");
        return 1;
    }
    if (!announced)
    {
        Console.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}

void settle()
{
    game.Workers.WaitIdle(TimeSpan.FromSeconds(30));
    game.RunPosted();
}
