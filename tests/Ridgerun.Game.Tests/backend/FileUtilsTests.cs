/*
 * Checks how file names map to paths: a file URI passes through unchanged, and other names land
 * under the persistent data folder.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class FileUtilsTests
{
    [Fact]
    public void A_file_uri_is_kept_and_other_names_go_under_the_data_folder_after_Data()
    {
        using var host = new SimulationHost();
        var data = host.context.application.persistentDataPath;
        Assert.Equal("file:///tmp/x/one.json", FileUtils.PathToPersistentDataPathUriString("file:///tmp/x/one.json"));
        // The name is joined straight onto "/Data" with no separator, hence Datatwo.json.
        Assert.Equal(data + "/Datatwo.json", FileUtils.PathToPersistentDataPathUriString(Constants.TWO));
        Assert.Equal(data + "/DataGame_Data.json", FileUtils.saveOurDataPath());
    }
}
