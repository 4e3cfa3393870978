using Engine;
using Engine.UI;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>
/// The labels that were localised by key, so a language change can set their texts again.
/// A label keeps its first registration (key and arguments); destroyed labels are dropped at the next change.
/// </summary>
public static class LocaleHelper
{
    public struct Info
    {
        public int Hash;
        public Label TMP;
        public string LocaleKey;
        public object?[]? Args;

        public Info(int hash, Label tmp, string localeKey, object?[]? args)
        {
            Hash = hash;
            TMP = tmp;
            LocaleKey = localeKey;
            Args = args;
        }
    }

    private static readonly LinkedList<Info> _infos = new();
    private static readonly HashSet<int> _hashes = new();

    /// <summary>The registered labels, in registration order.</summary>
    public static IEnumerable<Info> Registered => _infos;

    public static int Count => _infos.Count;

    public static void Localize(Label? tmp, string? key, params object?[]? args)
    {
        if (tmp is null) return;
        if (string.IsNullOrEmpty(key))
        {
            Log.Warning("[LocaleHelper.Localize] key 가 null 이거나 empty 입니다.");
            return;
        }
        tmp.Text = key.Locale(args);
        if (!_hashes.Add(tmp.InstanceId)) return;
        _infos.AddLast(new Info(tmp.InstanceId, tmp, key, args));
    }

    /// <summary>Sets every registered label's text again for the current language.</summary>
    public static void OnChangeLanguage()
    {
        LinkedListNode<Info>? node = _infos.First;
        while (node is not null)
        {
            LinkedListNode<Info>? next = node.Next;
            Info info = node.Value;
            if (!EngineObject.IsAlive(info.TMP))
            {
                _infos.Remove(node);
                _hashes.Remove(info.Hash);
            }
            else info.TMP.Text = info.LocaleKey.Locale(info.Args);
            node = next;
        }
    }

    /// <summary>Empties the registry (a new run, tests).</summary>
    public static void Reset()
    {
        _infos.Clear();
        _hashes.Clear();
    }
}
