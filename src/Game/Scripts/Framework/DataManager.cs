using Engine.Json;
using Engine.Sequences;
using Engine.Storage;
using Engine.Web;

/// <summary>
/// Owns the saved player record and keeps it in "playerData.json" in the persistent data
/// folder, made from the copy shipped with the app on the first start. Every setter saves.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    public PlayerData? playerData;
    public string filePath = "";
    private bool isReady;
    public string originName = "playerData.json";
    private string sourcePath = "";
    private string result = "";
    // the player file is there but cannot be read: it stays as it is for this whole run
    private bool keepPlayerFile;

    protected override void OnCreated()
    {
        base.OnCreated();
        StartSequence(LoadGameDataAsync());
    }

    public override IEnumerator<Wait> WaitInit(Action? _initAction)
    {
        yield return Wait.Seconds(0.1);
        while (!isReady)
        {
            Console.Info("Waiting....! Data Manager is loading");
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(0.05);
        if (Record.firstOpen)
        {
            Console.Info("Returning User");
            SetOpenCount();
        }
        else
        {
            Console.Info("New User");
            SetFirstOpen();
        }
        yield return Wait.Seconds(0.05);
        SetVersion(World.App.Version);
        isReady = true;
        yield return Wait.Seconds(0.1);
    }

    public bool GetIsDone() => isReady;

    public void SetRateUs()
    {
        Record.isRateUs = true;
        SaveData();
    }

    public bool GetRateUs() => Record.isRateUs;

    public void SetFirstOpen()
    {
        Record.openCount = OneMore(Record.openCount);
        Record.firstOpen = true;
        SaveData();
    }

    public bool GetFirstOpen() => Record.firstOpen;

    public void SetOpenCount()
    {
        Record.openCount = OneMore(Record.openCount);
        SaveData();
    }

    public int GetOpenCount() => Record.openCount;

    public bool GetVibrateOn() => Record.vibrateOn;

    public void SetVibrateOn(bool setBool)
    {
        Record.vibrateOn = setBool;
        SaveData();
    }

    public bool GetMuteSFX() => Record.muteSFX;

    public void SetMuteSFX(bool setBool)
    {
        Record.muteSFX = setBool;
        SaveData();
    }

    public void SetTutorialComplete(bool setBool)
    {
        Record.isTutorialCompleted = setBool;
        SaveData();
    }

    public bool GetTutorialComplete() => Record.isTutorialCompleted;

    public void SetVersion(string setString)
    {
        Record.version = setString;
        SaveData();
    }

    public string GetVersion() => Record.version ?? "";

    public void SetLevel(int level)
    {
        Record.level = level;
        SaveData();
    }

    public int GetLevel() => Record.level;

    /// <summary>The best stars carved on the level template at <paramref name="index"/> (0 for none).</summary>
    public int GetBestStars(int index) => index >= 0 && index < Record.bestStars.Count ? Record.bestStars[index] : 0;

    /// <summary>Keeps <paramref name="stars"/> for the template at <paramref name="index"/> when they beat its best, and saves.</summary>
    public void SetBestStars(int index, int stars)
    {
        if (index < 0 || stars <= GetBestStars(index)) return;
        while (Record.bestStars.Count <= index) Record.bestStars.Add(0);
        Record.bestStars[index] = stars;
        SaveData();
    }

    public void SaveData() => StartSequence(SaveDataAsync(filePath, Record));

    private void LoadGameData() => StartSequence(LoadGameDataAsync());

    private IEnumerator<Wait> SaveDataAsync(string dataPath, PlayerData pData)
    {
        if (keepPlayerFile && dataPath == filePath)
        {
            yield return Wait.NextFrame;
            yield break;
        }
        // atomic: a crash in the middle of a save leaves the previous file whole
        if (!AtomicFile.TryWriteAllText(dataPath, JsonForm.ToJson(pData), out var error))
        {
            Console.Error($"Player data could not be saved to {dataPath}: {error}");
        }
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> LoadGameDataAsync()
    {
        filePath = World.Folders.PersistentFolder + "/" + originName;
        sourcePath = DataFolders.Combine(World.Folders.BuiltInFolder, originName);
        if (FileEntry.KindOf(filePath) != EntryKind.Missing)
        {
            Console.Info("File Exists");
            playerData = GetPersistendData(filePath, out var unreadable);
            if (playerData is null && !unreadable)
            {
                SetAsideBadFile();
                yield return Wait.For(StartSequence(GetDataForAndroid()));
            }
            else if (unreadable)
            {
                // unreadable is not corrupt: the progress in it may be fine, so it is neither moved nor overwritten
                keepPlayerFile = true;
                yield return Wait.For(StartSequence(GetDataForAndroid()));
            }
        }
        else
        {
            Console.Info("File is not Exist");
            yield return Wait.For(StartSequence(GetDataForAndroid()));
        }
        if (playerData is { level: < 1 } record)
        {
            // levels count from 1; a record without one (or with a broken one) starts at the first
            Console.Warning($"Player data level {record.level} is below 1; playing level 1");
            record.level = 1;
        }
        isReady = true;
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// The record in the file at <paramref name="path"/>; none, with an error line, when it cannot be
    /// read (<paramref name="unreadable"/>) or does not parse.
    /// </summary>
    private PlayerData? GetPersistendData(string path, out bool unreadable)
    {
        unreadable = !TryReadText("Player data file", path, out var text, out var error);
        if (!unreadable) return Parse(text, path);
        Console.Error(error + "; playing from the built-in copy, and this run leaves the file as it is");
        return null;
    }

    private static bool TryReadText(string what, string path, out string text, out string error)
    {
        var read = TextFile.TryRead(path, out text, out var problem);
        error = read ? "" : $"{what} {path} could not be read: {problem}";
        return read;
    }

    private IEnumerator<Wait> GetDataForAndroid()
    {
        var read = false;
        if (sourcePath.Contains("://", StringComparison.Ordinal))
        {
            var request = World.Send(WebRequest.Get(sourcePath));
            yield return Wait.For(request);
            if (request.Succeeded)
            {
                result = request.Text;
                read = true;
            }
            else
            {
                // an error page is not a player record: nothing of it reaches the player file
                Console.Error($"Built-in player data {sourcePath} could not be fetched: {request.Error}");
            }
        }
        else if (TryReadText("Built-in player data", sourcePath, out var builtIn, out var error))
        {
            result = builtIn;
            read = true;
        }
        else
        {
            Console.Error(error);
        }

        var record = read ? Parse(result, sourcePath) : null;
        if (record is null)
        {
            Console.Error("Starting from a new player record at level 1");
            playerData = new PlayerData(false, false, 0, "", true, false, 1);
            SaveData();
            yield break;
        }
        if (!keepPlayerFile && !AtomicFile.TryWriteAllText(filePath, result, out var writeError))
        {
            Console.Error($"Player data could not be written to {filePath}: {writeError}");
        }
        playerData = record;
    }

    // a counter that has reached the top stays there instead of wrapping to a negative number
    private static int OneMore(int count) => count == int.MaxValue ? count : count + 1;

    private PlayerData Record => playerData ?? throw new InvalidOperationException("the player record is not loaded yet");

    private PlayerData? Parse(string text, string origin)
    {
        if (JsonForm.TryFromJson<PlayerData>(text, out var record, out var error) && record is not null) return record;
        Console.Error($"Player data in {origin} is not a valid record: {(error.Length == 0 ? "no record in the text" : error)}");
        return null;
    }

    private void SetAsideBadFile()
    {
        try
        {
            var aside = AtomicFile.MoveAside(filePath, "corrupt");
            Console.Error($"Player data file set aside as {aside}; starting from the built-in copy");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error($"Player data file {filePath} could not be set aside: {e.Message}");
        }
    }
}
