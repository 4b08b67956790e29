using BriskWrapper.Platform;

Log.Configure(DataDirectory.Ensure());
Log.Info("BriskWrapper starting");
AppHost.Run("BriskWrapper", () => { });
