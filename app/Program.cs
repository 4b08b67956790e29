using BriskWrapper.Platform;

if (args.Length > 0 && args[0] == "--gallery")
{
    BriskWrapper.App.Gallery.Gallery.Run(args.Length > 1 ? args[1] : "en");
    return;
}

Log.Configure(DataDirectory.Ensure());
Log.Info("BriskWrapper starting");
AppHost.Run("BriskWrapper", () => { });
