using Engine;
using Vellicor.Skin;

namespace Vellicor;

public abstract partial class SnakeBase_TimeAttack
{
    public const string NAME_FONT_WHITE = "NameFont/BAKBAKONE_Name_2";
    public const float PLAYER_OUTLINE_WIDTH = 0.6f;
    public const float OTHER_OUTLINE_WIDTH = 1.0f;

    /// <summary>One growth step, with a level first when asked; every ADD_BODY_UNIT-th level adds a segment.</summary>
    public void TryAddBody(bool levelUp, bool skipBounce)
    {
        if (_isDead) return;
        if (levelUp) LevelUp(skipBounce);
        OnChangeScale();
        if (_level % ADD_BODY_UNIT == 0 && _snakeParts.Count <= MAX_PART_COUNT)
        {
            int before = _snakeParts.Count;
            AddBody();
            if (!skipBounce && _snakeParts.Count > before) Bounce();
        }
    }

    /// <summary>The most segments a pool needs to hold; a sheet asking for absurdly long snakes does not make the pool absurd.</summary>
    public const int MAX_RESERVED_SEGMENTS = 4096;

    /// <summary>How many segments the snakes hold when every one of them is at its longest, up to <see cref="MAX_RESERVED_SEGMENTS"/>.</summary>
    public static int LongestField<T>(List<T> snakes)
    {
        long most = 0;
        foreach (T snake in snakes)
            if (snake is SnakeBase_TimeAttack s) most += Math.Max(0, s.MAX_PART_COUNT);
        return (int)Math.Min(most, MAX_RESERVED_SEGMENTS);
    }

    /// <summary>Faster, larger and wider apart, until the target scale reaches the cap; the speed has a cap per shape.</summary>
    protected void OnChangeScale()
    {
        if (_targetScale.x >= MAX_SCALE_SIZE || _head is null) return;
        _head.Speed = MathF.Min(_head.Speed + LEVEL_UP_SPEED, SpeedCap(_transformationLevel));
        _targetScale += Vector3.One * LEVEL_UP_SCALE;
        _bodyDistance += LEVEL_UP_SCALE;
    }

    public static float SpeedCap(int transformationLevel) => transformationLevel * 10 + 25;

    /// <summary>Speed, scale and spacing from their origins plus <paramref name="level"/> growth steps.</summary>
    public void SetScale(int level)
    {
        if (_head is not null) _head.Speed = _originSpeed;
        _targetScale = _originScale;
        _bodyDistance = _originBodyDistance;
        for (int i = 0; i < level; i++) OnChangeScale();
    }

    /// <summary>Appends one segment behind the tail, inside the field, from the controller's pool.</summary>
    public void AddBody()
    {
        if (_skinItem is null) return;
        ISnakePart? tail = _snakeParts.Last?.Value;
        if (tail is null) return;
        Transform tailTF = tail.TF;
        Vector3 p = tailTF.Position - tailTF.Forward * _bodyDistance;
        p.y = 0f;
        IFieldSetting? field = GameModeManager.Current;
        if (field is null || (AddBodyInsideFieldOnly && !field.IsInsideField(p))) return;
        ISnakeBody? body = field.GetBody();
        if (body is null)
        {
            Log.Info("풀에 스네이크 파츠가 없습니다");
            return;
        }
        SkinMeshData? meshes = _skinItem.MeshData;
        if (tail is ISnakeBody) tail.SetMesh(meshes?.GetBodyMesh(_transformationLevel));
        body.Init(this);
        Vector3 look = tailTF.Position - p;
        body.TF.SetPositionAndRotation(p, look.SqrMagnitude > 1e-12f ? Quaternion.LookRotation(look.Normalized) : Quaternion.Identity);
        body.TF.LocalScale = tail.OriginScale;
        body.SetMesh(meshes?.GetTailMesh(_transformationLevel));
        if (body.Renderer is not null)
        {
            body.Renderer.SharedMaterial = _skinItem.Material;
            body.Renderer.KeepsFullDetail = IsPlayer;
        }
        body.TF.GameObject.SetActive(true);
        body.EnableCollider = true;
        OnBodyAdded(body);
        AppendPart(body);
        _headPosPath.Add(p);
        MoveTailFX();
    }

    /// <summary>The segments bounce one after another from the head back; the waits run on the root.</summary>
    protected void Bounce()
    {
        if (!GameObject.ActiveInHierarchy || !BounceAllowed()) return;
        var wave = new BounceWave(_snakeParts.First?.Next, _snakeParts.Count, Time.FrameCount);
        // The first segments go at once, as the first step of a routine would.
        if (!wave.Advance()) return;
        _waves.Add(wave);
        EnsureEffects();
    }

    /// <summary>A bounce travelling down the chain: segment k plays after k waits, less a little per segment.</summary>
    private struct BounceWave
    {
        public LinkedListNode<ISnakePart>? Node;
        public int K;
        public readonly int PartCount;
        public float Elapsed;
        public readonly int StartFrame;

        public BounceWave(LinkedListNode<ISnakePart>? first, int partCount, int startFrame)
        {
            Node = first;
            K = 1;
            PartCount = partCount;
            Elapsed = 0f;
            StartFrame = startFrame;
        }

        /// <summary>Plays every segment whose wait has passed; false once the wave has reached the tail.</summary>
        public bool Advance()
        {
            while (Node is not null)
            {
                float wait = SnakePart.BounceAniPlayWaitTime * K - SnakePart.BounceDecreaseTime * PartCount;
                if (Elapsed < wait) return true;
                // The segment was cut while the wave travelled: the wave ends there.
                if (Node.List is null) return false;
                Node.Value.PlayAni();
                Node = Node.Next;
                K++;
            }
            return false;
        }
    }

    // Chain nodes of segments that left, for the next segments to join: a snake that is cut and
    // regrows all match long makes no new nodes once it has been at its longest.
    private Stack<LinkedListNode<ISnakePart>> _freeNodes = new();

    private void AppendPart(ISnakePart part)
    {
        if (_freeNodes.TryPop(out LinkedListNode<ISnakePart>? node))
        {
            node.Value = part;
            _snakeParts.AddLast(node);
        }
        else _snakeParts.AddLast(part);
    }

    private void RecycleNode(LinkedListNode<ISnakePart> node)
    {
        _snakeParts.Remove(node);
        node.Value = null!;
        _freeNodes.Push(node);
    }

    // ----- skins and outlines -----

    public void ChangeSkin(SkinItem? skinItem)
    {
        if (skinItem is null)
        {
            Log.Error("Player.ChangeSkin 착용 요청한 스킨 아이템이 null입니다.");
            return;
        }
        _skinItem = skinItem;
        RefreshSkin();
        OnChangeSkin();
    }

    /// <summary>Every part takes the skin's meshes for the current shape and the skin's material.</summary>
    public void RefreshSkin()
    {
        if (_skinItem is null)
        {
            Log.Error("스킨 아이템이 설정되어있지 않습니다.");
            return;
        }
        SkinMeshData? meshes = _skinItem.MeshData;
        Mesh? bodyMesh = meshes?.GetBodyMesh(_transformationLevel);
        foreach (ISnakePart part in _snakeParts)
        {
            part.SetMesh(bodyMesh);
            if (part.Renderer is not null)
            {
                part.Renderer.SharedMaterial = _skinItem.Material;
                part.Renderer.KeepsFullDetail = IsPlayer;
            }
        }
        if (_head?.Renderer is { } headRenderer) headRenderer.KeepsFullDetail = IsPlayer;
        _head?.SetMesh(meshes?.GetHeadMesh(_transformationLevel));
        if (_snakeParts.Last?.Value is ISnakeBody tail) tail.SetMesh(meshes?.GetTailMesh(_transformationLevel));
        ChangeOutlineWidth(1f);
        ChangeOutlineColor(_originOutlineColor);
    }

    /// <summary>The outline width of this snake: thinner for the player, and for everyone as the player's shape grows.</summary>
    public virtual float GetOutlineWidth()
    {
        float width = IsPlayer ? PLAYER_OUTLINE_WIDTH : OTHER_OUTLINE_WIDTH;
        int playerShape = GameModeManager.Current?.IPlayer?.TransformationLevel ?? 0;
        if (playerShape is 1 or 2) width *= 0.7f;
        else if (playerShape >= 3) width *= 0.6f;
        return width;
    }

    protected void ChangeOutlineWidth(float rate)
    {
        if (!UsesMaterialOutline) return;
        Material? mat = HeadMaterial();
        if (mat is null) return;
        mat.OutlineWidth = GetOutlineWidth() * rate;
        RefreshMat(mat);
    }

    protected void ChangeOutlineColor(Color color)
    {
        if (!UsesMaterialOutline) return;
        Material? mat = HeadMaterial();
        if (mat is null) return;
        mat.OutlineColor = color;
        RefreshMat(mat);
    }

    // The head's own copy of the skin material carries this snake's outline. A respawn or a new shape
    // puts the skin's material back on every part, and the next outline change takes a copy again: the
    // copy made the first time is filled again rather than a new one made (a bot respawns all match long).
    // The renderer's id tells a clone of a snake, which comes with its source's copy in the field, to make its own.
    private Material? _ownMaterial;
    private int _ownMaterialFor;

    private Material? HeadMaterial()
    {
        Renderer? r = _head?.Renderer;
        if (r is null) return null;
        if (_ownMaterialFor != r.InstanceId) _ownMaterial = null;
        _ownMaterialFor = r.InstanceId;
        return _ownMaterial = r.GetOwnMaterial(_ownMaterial);
    }

    private void RefreshMat(Material mat)
    {
        foreach (ISnakePart part in _snakeParts)
            if (part.Renderer is not null && !ReferenceEquals(part.Renderer.SharedMaterial, mat)) part.Renderer.SharedMaterial = mat;
    }

    /// <summary>The outline colour of the label and of every part's outline effect; not while dead or shielded.</summary>
    public void RefreshOutlineColor(Color color)
    {
        if (_isDead || Invincibility) return;
        if (_levelTMP is not null) _levelTMP.OutlineColor = color;
        foreach (ISnakePart part in _snakeParts) part.ChangeOutlineColor(color);
    }

    /// <summary>The label's text colour; white names get the darker-rimmed name font.</summary>
    public void SetNameColor(Color color)
    {
        if (_levelTMP is null) return;
        _levelTMP.Color = color;
        if (UsesMaterialOutline && color == Color.White)
        {
            _levelTMP.FontName = NAME_FONT_WHITE;
            _levelTMP.OutlineColor = FieldArt.Outline;
        }
    }

    // ----- items, cuts and death -----

    public void ApplyItem(GameItem item)
    {
        if (EngineObject.IsAlive(item) && item.Type == EGameItemType.Feed) OnFeedApplied();
        GameItemPickup.Apply(this, item, ReturnItemToField);
    }

    private static void ReturnItemToField(GameItem item) => GameModeManager.Current?.ReturnItem(item);

    void IItemTaker.ActiveMagnet() => ActiveMagnet();

    /// <summary>The chain node of that segment, searched from behind the head toward the tail.</summary>
    public LinkedListNode<ISnakePart>? FindNode(ISnakePart body)
    {
        for (LinkedListNode<ISnakePart>? n = _snakeParts.First?.Next; n is not null; n = n.Next)
            if (ReferenceEquals(n.Value, body)) return n;
        return null;
    }

    public void CutBody(ISnakePart body)
    {
        if (Invincibility) return;
        LinkedListNode<ISnakePart>? node = FindNode(body);
        if (node is null)
        {
            Log.Info(GameObject.Name + " 타겟 노드를 찾을 수 없습니다.");
            return;
        }
        int before = _snakeParts.Count;
        CutBody(node);
        if (_snakeParts.Count < before) OnBodyCut();
    }

    /// <summary>Removes segments from the tail up to and including the node's; only that one shows the cut.</summary>
    protected void CutBody(LinkedListNode<ISnakePart> targetNode)
    {
        ISnakePart target = targetNode.Value;
        while (!ReferenceEquals(target, _head) && _snakeParts.Count > 1)
        {
            ISnakePart? tail = _snakeParts.Last?.Value;
            if (tail is null || _skinItem is null) return;
            _headPosPath.RemoveLast();
            RecycleNode(_snakeParts.Last!);
            if (ReferenceEquals(tail, target))
            {
                tail.OnCut(true);
                if (_snakeParts.Last?.Value is ISnakeBody newTail)
                    newTail.SetMesh(_skinItem.MeshData?.GetTailMesh(_transformationLevel));
                MoveTailFX();
                return;
            }
            tail.OnCut(false);
            MoveTailFX();
        }
    }

    /// <summary>Takes one segment out of the chain and its path point with it, wherever it sits.</summary>
    internal bool RemoveFromChain(ISnakePart part)
    {
        int index = 0;
        for (LinkedListNode<ISnakePart>? n = _snakeParts.First; n is not null; n = n.Next, index++)
        {
            if (!ReferenceEquals(n.Value, part) || ReferenceEquals(part, _head)) continue;
            RecycleNode(n);
            if (index < _headPosPath.Count) _headPosPath.RemoveAt(index);
            MoveTailFX();
            return true;
        }
        return false;
    }

    public void Die()
    {
        if (_isDead || Invincibility) return;
        _bodyCount = _snakeParts.Count - 1;
        _isDead = true;
        StopRoutines();
        _levelTMP?.GameObject.SetActive(false);
        _head?.OnCut(true);
        if (AlwaysCutOnDeath || GameStateManager.IsPlaying)
        {
            LinkedListNode<ISnakePart>? first = _snakeParts.First?.Next;
            if (first is not null) CutBody(first);
            GameObject.SetActive(false);
        }
        _onDie?.Invoke();
    }
}
