using MyLib.Utility;
using Inkfolk.Platform;
using Project.Common.SaveData;

// Inkfolk.SaveCrashChild DATA_DIR CONTENT_DIR
// Claims the data folder, loads the game record, then advances and saves it (and a settings value) as fast as it can, printing
// "saved N" after each save has returned, until it is killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Inkfolk.SaveCrashChild DATA_DIR CONTENT_DIR");
    return 2;
}
using var engine = new Engine(new EngineOptions { DataDirectory = args[0], ContentDirectory = args[1] });
LibraryServices.AddTo(engine);
// As the game does: the folder is this process's alone, and what killed writers left is cleared.
engine.SetService(DataFolder.Claim(engine.Device));
if (engine.Device.StorageProblem is string problem)
{
    Console.Error.WriteLine("[Error] the data folder could not be claimed: " + problem);
    return 1;
}
var store = new SaveDataStore();
var record = store.Game.Load();
Console.WriteLine($"ready {record.Stage}");
for (int i = 0; ; i++)
{
    record.SetStage(record.Stage >= Project.Common.CommonDefine.MaxStage ? 1 : record.Stage + 1);
    store.Game.Save();
    Console.WriteLine($"saved {record.Stage}");
    if (i % 4 == 0) TamolStorageManager.Save(TamolStorageFilename.Settings_Data, "VolumeBGM", i * 0.001f);
}
