namespace Quillmark.Core.Audio;

/// <summary>Play records by the caller's key, so a caller can stop what it started.</summary>
public sealed class AudioPlayList
{
    private readonly Dictionary<object, List<AudioPlayInfo>> _dict = new();

    public int KeyCount => _dict.Count;

    public int RecordCount(object key) => _dict.TryGetValue(key, out var list) ? list.Count : 0;

    public void Add(object key, AudioPlayInfo info)
    {
        if (_dict.TryGetValue(key, out var list))
        {
            list.Add(info);
            Prune();
        }
        else _dict[key] = new List<AudioPlayInfo> { info };
    }

    /// <summary>Drops every record that no longer plays, under every key.</summary>
    public void Prune()
    {
        foreach (var list in _dict.Values) list.RemoveAll(static r => !r.IsPlaying);
    }

    public void StopAll()
    {
        foreach (var list in _dict.Values) StopList(list);
    }

    public void StopKey(object? key)
    {
        if (key is not null && _dict.TryGetValue(key, out var list)) StopList(list);
    }

    private static void StopList(List<AudioPlayInfo> list)
    {
        if (list.Count == 0) return;
        foreach (AudioPlayInfo r in list) r.Stop();
        list.Clear();
    }
}
