using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

[Serializable]
public sealed class LocalizationData
{
    public LocalizationItem[]? items;
}

[Serializable]
public sealed class LocalizationItem
{
    public string? key;
    public string? value;
}

/// <summary>The key → text table of the device language, loaded once at start-up.</summary>
public sealed class LocalizationManager : Component
{
    [ThreadStatic] public static LocalizationManager? instance;
    public Dictionary<string, string> localizedText = new();
    public bool isReady;
    public string missingTextString = "Localized text not found";
    /// <summary>The language code whose file was chosen ("en-GB", "es-ES", "ko-KR", "zh-CN").</summary>
    public string language_code = "";

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            var language = runtime.services.TryGet<IDevice>()?.systemLanguage ?? "English";
            (language_code, var line) = LanguageCode(language);
            Log.Info(line);
            StartRoutine(LoadLocalizedTextMultiplatform(FileName(language_code)), "LoadLocalizedText");
        }
        else if (instance != this)
        {
            runtime.Destroy(sceneObject);
        }
        runtime.DontDestroyOnLoad(sceneObject);
    }

    /// <summary>File code and log line for a device language.</summary>
    /// <summary>The translation file of a language code ("en-GB" → "localizedText_en-GB.json").</summary>
    public static string FileName(string code) => "localizedText_" + code + ".json";

    public static (string code, string logLine) LanguageCode(string language) => language switch
    {
        "Chinese" => ("zh-CN", "SystemLanguage: Chinese"),
        "ChineseSimplified" => ("zh-CN", "SystemLanguage: ChineseSimplified"),
        "English" => ("en-GB", "SystemLanguage: English"),
        "Korean" => ("ko-KR", "SystemLanguage: Korean"),
        "Spanish" => ("es-ES", "SystemLanguage: Spanish"),
        _ => ("en-GB", "SystemLanguage: Other language"),
    };

    public string GetLocalizedValue(string key) =>
        key != null && localizedText.TryGetValue(key, out var v) ? v : missingTextString;

    /// <summary>The current language's text for a key, or the fallback where there is no table or no such key.</summary>
    public static string TextOr(string key, string fallback)
    {
        var table = instance;
        if (table == null) return fallback;
        var v = table.GetLocalizedValue(key);
        return v == table.missingTextString ? fallback : v;
    }

    public bool GetIsReady() => isReady;

    /// <summary>A translation table is a few KB; a file much larger is not one.</summary>
    public const long MaxTranslationBytes = RegularFile.MiB;

    public IEnumerator<Wait> LoadLocalizedTextMultiplatform(string fileName)
    {
        localizedText = new Dictionary<string, string>();
        var folder = runtime.Service<DataFolder>();
        string path = Path.Combine(folder.path + "/Translations", fileName);
        string text;
        if (path.Contains("://"))
        {
            Log.Info("LoadLocalizedText -> Android");
            var request = folder.Get(path, MaxTranslationBytes);
            while (!request.isDone) yield return Wait.NextFrame;
            text = request.text;
        }
        else
        {
            Log.Info("LoadLocalizedText -> Editor/IOS");
            text = DataFolder.ReadAllTextOrEmpty(path, MaxTranslationBytes);
        }
        if (text != "" && Fill(text, fileName))
            Log.Info("LoadLocalizedTextOnAndroid -> Dictionary contains: " + localizedText.Count.ToString(CultureInfo.InvariantCulture) + " entries");
        else
            Log.Error("LoadLocalizedTextOnAndroid -> Cannot find file!");
        isReady = true;
    }

    /// <summary>Loads the table at once from a file directly in the data folder.</summary>
    public void LoadLocalizedText(string fileName)
    {
        localizedText = new Dictionary<string, string>();
        var path = Path.Combine(runtime.Service<DataFolder>().path, fileName);
        if (File.Exists(path) && Fill(DataFolder.ReadAllTextOrEmpty(path, MaxTranslationBytes), fileName))
            Log.Info("LoadLocalizedText -> Dictionary contains: " + localizedText.Count.ToString(CultureInfo.InvariantCulture) + " entries");
        else
            Log.Error("LoadLocalizedText -> Cannot find file!");
        isReady = true;
    }

    bool Fill(string text, string fileName)
    {
        var data = JsonMap.FromJson<LocalizationData>(text, "LoadLocalizedText -> " + fileName);
        if (data == null) return false;
        int skipped = 0;
        foreach (var item in data.items ?? Array.Empty<LocalizationItem>())
        {
            if (item?.key == null) { skipped++; continue; }
            // a key given twice keeps its last text
            localizedText[item.key] = item.value ?? "";
        }
        if (skipped > 0) Log.Warning($"LoadLocalizedText -> {fileName}: skipped {skipped} items without a key");
        return true;
    }
}

/// <summary>Fills the label on its object from the table when it first runs.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    public string format = "";
    public int number;

    // a label made during a frame is drawn at its end, before it first runs: a plain key is
    // filled in as soon as the label exists, so its raw key is never on screen
    protected override void Awake()
    {
        if (format == "" && LocalizationManager.instance is { isReady: true }) SetFormat(key, false);
    }

    protected override void Start() => SetFormat(key, false);

    public void SetFormat(string key, bool force)
    {
        var v = LocalizationManager.instance?.GetLocalizedValue(key) ?? "Localized text not found";
        string show = format switch
        {
            "guide" => "- " + v + ": ",
            "number" => number.ToString(CultureInfo.InvariantCulture) + " " + v,
            "overwrite" => force ? v : "",
            _ => v,
        };
        if (show == "") return;
        TextLabel? label = null;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is TextLabel t && !t.richText) { label = t; break; }
        label ??= sceneObject.GetComponent<TextLabel>();
        if (label != null) label.text = show;
    }
}
