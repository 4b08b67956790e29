/*
 * Checks the device facts sent with requests: the unique id, the model, and the platform and
 * version values. DeviceFacts finds its sources through static paths, which the tests point at
 * files in the scope's data directory. Since the id is remembered once read, Reset has to follow a
 * change of the id paths before the id is read again.
 */
using System.Runtime.InteropServices;
using BriskWrapper.Platform.Device;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

[Collection(BackendCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly BackendScope _scope = new();
    /// <summary>
    /// Field initializers run before the test body, so these hold the paths as they were before the
    /// test changed them.
    /// </summary>
    private readonly string _productPath = DeviceFacts.productNamePath;
    private readonly IReadOnlyList<string> _idPaths = DeviceFacts.machineIdPaths;

    public void Dispose()
    {
        DeviceFacts.productNamePath = _productPath;
        DeviceFacts.machineIdPaths = _idPaths;
        // Comes after the paths are restored, so an id read from a test's file is not carried into
        // later tests.
        DeviceFacts.Reset();
        _scope.Dispose();
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_scope.dataPath, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_unique_id_is_an_app_specific_hash_of_the_machine_id()
    {
        const string machineId = "4c4c4544004e3010804bb2c04f4e3432";
        // The first path does not exist, so the search must go on to the second. The file ends in
        // a newline, which must not enter the hash.
        DeviceFacts.machineIdPaths = [Path.Combine(_scope.dataPath, "missing"), WriteFile("machine-id", machineId + "\n")];
        DeviceFacts.Reset();

        var id = DeviceFacts.uniqueId;

        id.ShouldMatch("^[0-9a-f]{32}$");
        id.ShouldNotBe(machineId);
        id.ShouldBe(DeviceFacts.HashMachineId(machineId));
        // The ids differ only in their last digit, yet the hashes must differ.
        DeviceFacts.HashMachineId("4c4c4544004e3010804bb2c04f4e3433").ShouldNotBe(id);
    }

    [Fact]
    public void Without_a_machine_id_an_identifier_kept_in_the_data_directory_is_used()
    {
        DeviceFacts.machineIdPaths = [Path.Combine(_scope.dataPath, "missing")];
        DeviceFacts.Reset();

        var first = DeviceFacts.uniqueId;
        // Forgets the id held in memory, so the second reading can match the first only through
        // the file kept on disk.
        DeviceFacts.Reset();

        first.ShouldMatch("^[0-9a-f]{32}$");
        DeviceFacts.uniqueId.ShouldBe(first);
        File.Exists(Path.Combine(_scope.dataPath, "device-id")).ShouldBeTrue();
    }

    [Theory]
    [InlineData("ThinkPad X13 Gen 2i\n", "ThinkPad X13 Gen 2i")]
    [InlineData("   \n", "Linux PC")]
    [InlineData(null, "Linux PC")]
    public void The_model_is_the_product_name_and_the_architecture(string? productName, string product)
    {
        // Null stands for a file that does not exist. A file of blanks is trimmed to nothing and
        // gives the same fallback name.
        DeviceFacts.productNamePath = productName is null ? Path.Combine(_scope.dataPath, "none") : WriteFile("product_name", productName);

        DeviceInfo.model.ShouldBe(product + " " + RuntimeInformation.OSArchitecture);
    }

    [Fact]
    public void The_device_block_speaks_as_the_android_client()
    {
        DeviceInfo.platform.ShouldBe("android");
        DeviceInfo.appVersion.ShouldBe(PackageInfo.instance!.versionCode);
        DeviceInfo.appVersion.ShouldBeGreaterThan(0);
        // Only the platform name is Android's; the system version is that of the machine the
        // client runs on.
        DeviceInfo.systemVersion.ShouldBe(RuntimeInformation.OSDescription);
    }
}
