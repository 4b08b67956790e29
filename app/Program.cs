/*
 * Turns the command line into an exit code: bad options print the usage, a gallery language opens
 * the widget showcase, anything else starts the client.
 */
using BriskWrapper.App;
using BriskWrapper.Platform.UI;

CHeap.ReturnLargeBlocksOnFree();
var options = HostOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(HostOptions.usage);
    return Launcher.exitUsage;
}
if (options.galleryLanguage is { } language)
{
    BriskWrapper.App.Gallery.Gallery.Run(language);
    return Launcher.exitOk;
}
return Launcher.Run(options);
