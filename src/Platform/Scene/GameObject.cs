using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Scene;

/// <summary>
/// A node of the scene tree: name, tag, layer, active flag, ordered children and components.
/// A template (<see cref="IsTemplate"/>) holds its tree without running any lifecycle hook;
/// <see cref="Instantiate"/> makes live deep copies of it.
/// </summary>
public sealed class GameObject : ILifetime
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    private bool _held;
    private bool _activeInHierarchy;
    private bool _heldInHierarchy;
    private bool _live;
    private bool _destroyed;
    internal bool PendingDestroy;
    internal Scene? OwnerScene;
    // Components with frame hooks in this subtree (this object's included): the frame's walk skips subtrees without any.
    private int _hooked;
    // The pool that takes this copy back once destroyed, and the template it copies.
    internal CopyPool? Pool;
    internal GameObject? PoolTemplate;
    // Raised each time a pool brings this copy back, so that a destroy queued in an earlier life passes it by.
    internal int Incarnation;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    public Transform Transform { get; private set; } = null!;

    /// <summary>A live root object (hooks run as components are added).</summary>
    public GameObject(string name = "GameObject") : this(name, held: false, withTransform: true) { }

    private GameObject(string name, bool held, bool withTransform)
    {
        Name = name;
        _held = held;
        if (withTransform) AttachComponent(new Transform());
        RefreshLive();
    }

    /// <summary>A template root: its components never wake; instantiate it to get live copies.</summary>
    public static GameObject CreateTemplate(string name) => new(name, held: true, withTransform: true);

    public bool IsAlive => !_destroyed;
    public bool IsTemplate => _heldInHierarchy;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>Active in the hierarchy of a live tree: its components receive hooks.</summary>
    internal bool IsLive => _live;

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    public int SiblingIndex => _parent == null ? 0 : _parent._children.IndexOf(this);
    public IReadOnlyList<Component> Components => _components;

    public GameObject Root { get { var g = this; while (g._parent != null) g = g._parent; return g; } }

    /// <summary>The loaded scene this object belongs to, if any.</summary>
    public Scene? Scene => Root.OwnerScene;

    /// <summary>The engine running this object's scene, if it is in one.</summary>
    public Engine? Engine => Scene?.Manager?.Engine;

    /// <summary>"Root/Child/Leaf".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        RefreshLive();
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root), keeping its local transform.</summary>
    public void SetParent(GameObject? parent, int index = -1)
    {
        if (_destroyed || parent == this) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) { Log.Error($"[Scene] cannot parent {Path} under its own descendant {parent!.Path}"); return; }
        if (parent != null && parent._destroyed) return;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.AddHooked(-_hooked);
        }
        _parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
            parent.AddHooked(_hooked);
        }
        SceneStructure.Changed();
        RefreshLive();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneStructure.Changed();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/>; a <see cref="Transform"/> replaces the current one.</summary>
    public Component AddComponent(Component component)
    {
        if (component.GameObject != null && component.GameObject != this)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.GameObject.Path}");
        if (_destroyed) return component;
        AttachComponent(component);
        RefreshComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.GameObject = this;
        if (component is Transform t)
        {
            if (Transform != null)
            {
                t.CopyFrom(Transform);
                _components[0] = t;
            }
            else _components.Insert(0, t);
            Transform = t;
            return;
        }
        _components.Add(component);
        if (component.Hooks != FrameHooks.None) AddHooked(1);
    }

    private void AddHooked(int count)
    {
        if (count == 0) return;
        for (var g = this; g != null; g = g._parent) g._hooked += count;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
    }

    /// <summary>First match on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var g = this; g != null; g = g._parent)
        {
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- finding ----

    public GameObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name && !_children[i]._destroyed) return _children[i];
        return null;
    }

    /// <summary>
    /// "a/b/c": a path of child names below this object. A plain name finds the first
    /// descendant with that name, depth-first. Inactive objects are found too.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var current = this;
            foreach (var part in nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                current = current.FindChild(part);
                if (current == null) return null;
            }
            return current;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._destroyed) continue;
            if (c.Name == nameOrPath) return c;
            var deeper = c.Find(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>This object or the first descendant with the tag, depth-first.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (_destroyed) return null;
        if (Tag == tag) return this;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].FindWithTag(tag);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (_destroyed) return;
        if (Tag == tag) results.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].FindAllWithTag(tag, results);
    }

    // ---- lifecycle plumbing ----

    private void RefreshLive()
    {
        _activeInHierarchy = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        _heldInHierarchy = _held || (_parent != null && _parent._heldInHierarchy);
        bool live = _activeInHierarchy && !_heldInHierarchy && !_destroyed;
        bool changed = live != _live;
        _live = live;
        if (changed) SceneStructure.Changed();
        if (changed)
            for (int i = 0; i < _components.Count; i++) RefreshComponent(_components[i]);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshLive();
    }

    internal void RefreshComponent(Component c)
    {
        if (c.Destroyed) return;
        if (_live && !c.Awoken)
        {
            c.Awoken = true;
            c.Invoke(LifecycleHook.Awake);
        }
        bool shouldEnable = _live && c.Enabled && !c.Destroyed && c.GameObject == this;
        if (shouldEnable && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.Hooks != FrameHooks.None) SceneStructure.Changed();
            c.Invoke(LifecycleHook.OnEnable);
        }
        else if (!shouldEnable && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (c.Hooks != FrameHooks.None) SceneStructure.Changed();
            c.Invoke(LifecycleHook.OnDisable);
        }
    }

    internal void ReleaseHold()
    {
        if (!_held) return;
        _held = false;
        RefreshLive();
    }

    internal void Hold()
    {
        if (_held) return;
        _held = true;
        RefreshLive();
    }

    /// <summary>Appends the active, enabled, non-transform components of this subtree that have frame hooks, in scene order.</summary>
    internal void CollectActive(List<Component> into)
    {
        if (!_live || _hooked == 0) return;
        for (int i = 1; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.EnabledCalled && c.Hooks != FrameHooks.None) into.Add(c);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].CollectActive(into);
    }

    /// <summary>Destroys now: OnDisable then OnDestroy through the subtree, then detaches it.</summary>
    public void DestroyImmediate()
    {
        if (_destroyed) return;
        SceneStructure.Changed();
        DisableTree();
        DestroyTree();
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.AddHooked(-_hooked);
        }
        _parent = null;
        Pool?.Return(this);
    }

    private void DisableTree()
    {
        _live = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.EnabledCalled) { c.EnabledCalled = false; c.Invoke(LifecycleHook.OnDisable); }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].DisableTree();
    }

    private void DestroyTree()
    {
        _destroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            c.Destroyed = true;
            if (c.Awoken) c.Invoke(LifecycleHook.OnDestroy);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].DestroyTree();
    }

    internal void DestroyComponentImmediate(Component c)
    {
        if (c.Destroyed || c is Transform) return;
        SceneStructure.Changed();
        if (c.EnabledCalled) { c.EnabledCalled = false; c.Invoke(LifecycleHook.OnDisable); }
        c.Destroyed = true;
        if (c.Awoken) c.Invoke(LifecycleHook.OnDestroy);
        if (_components.Remove(c) && c.Hooks != FrameHooks.None) AddHooked(-1);
    }

    /// <summary>
    /// Destroys at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.
    /// An object outside any loaded scene has no frame to wait for and goes at once.
    /// </summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0)
    {
        if (obj == null || obj._destroyed) return;
        var queue = obj.Scene?.Manager?.DestroyQueue;
        if (queue == null) { obj.DestroyImmediate(); return; }
        queue.Add(obj, delaySeconds);
    }

    /// <summary>Destroys a component (not the transform) at the end of the frame or after the delay.</summary>
    public static void Destroy(Component? component, float delaySeconds = 0)
    {
        if (component == null || component.Destroyed || component is Transform) return;
        var queue = component.GameObject?.Scene?.Manager?.DestroyQueue;
        if (queue == null) { component.GameObject?.DestroyComponentImmediate(component); return; }
        queue.Add(component, delaySeconds);
    }

    // ---- instantiate ----

    /// <summary>
    /// A deep copy of <paramref name="template"/> under <paramref name="parent"/> (null: a new root outside
    /// any scene; <see cref="SceneManager.Instantiate"/> puts it in the active scene instead).
    /// Components are copied through their Clone; references to objects and components inside the
    /// copied tree point at the copies. The copy is live: its hooks run once it is in place.
    /// </summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = RentMap();
        var copy = CloneTree(template, map, isRoot: true);
        foreach (var pair in map)
            if (pair.Value is Component c) RemapReferences(c, map);
        ReturnMap(map);
        if (parent != null)
        {
            copy._parent = parent;
            parent._children.Add(copy);
            parent.AddHooked(copy._hooked);
            SceneStructure.Changed();
        }
        copy.ReleaseHold();
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="copy"/>, a destroyed copy of <paramref name="template"/>, what
    /// <see cref="Instantiate"/> would make of the template now: the same names, flags, component fields
    /// and references, under <paramref name="parent"/>, with the same hooks to come. False (and untouched)
    /// when its tree no longer has the template's shape or a component cannot be refilled.
    /// </summary>
    internal static bool Revive(GameObject copy, GameObject template, GameObject? parent)
    {
        if (!copy._destroyed || copy._parent != null || (parent != null && parent._destroyed) || !SameShape(copy, template)) return false;
        var map = RentMap();
        ReviveTree(copy, template, map, isRoot: true);
        foreach (var pair in map)
            if (pair.Value is Component c) RemapReferences(c, map);
        ReturnMap(map);
        copy.Incarnation++;
        if (parent != null)
        {
            copy._parent = parent;
            parent._children.Add(copy);
            parent.AddHooked(copy._hooked);
        }
        SceneStructure.Changed();
        copy.ReleaseHold();
        return true;
    }

    // The template's live components and children, in order, each refillable; extra components may
    // follow the template's if their type wakes quietly (what Instantiate's caller would add anyway).
    private static bool SameShape(GameObject copy, GameObject template)
    {
        int k = 0;
        foreach (var c in template._components)
        {
            if (c.Destroyed) continue;
            if (k >= copy._components.Count || copy._components[k].GetType() != c.GetType() || !Refill.Of(c.GetType()).CanCopy) return false;
            k++;
        }
        for (; k < copy._components.Count; k++)
            if (!Refill.Of(copy._components[k].GetType()).CanBeExtra) return false;
        int j = 0;
        foreach (var child in template._children)
        {
            if (child._destroyed) continue;
            if (j >= copy._children.Count || !SameShape(copy._children[j], child)) return false;
            j++;
        }
        return j == copy._children.Count;
    }

    private static void ReviveTree(GameObject copy, GameObject src, Dictionary<object, object> map, bool isRoot)
    {
        copy.Name = src.Name;
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy._activeSelf = src._activeSelf;
        copy._destroyed = false;
        copy.PendingDestroy = false;
        copy._held = isRoot;
        copy._live = false;
        copy._activeInHierarchy = false;
        map[src] = copy;
        int k = 0, hooked = 0;
        foreach (var c in src._components)
        {
            if (c.Destroyed) continue;
            var cc = copy._components[k++];
            Refill.Of(c.GetType()).Copy!(c, cc);
            cc.Revived();
            map[c] = cc;
            if (cc is not Brindle.Platform.Scene.Transform && cc.Hooks != FrameHooks.None) hooked++;
        }
        for (; k < copy._components.Count; k++)
        {
            var cc = copy._components[k];
            var refill = Refill.Of(cc.GetType());
            refill.Copy!(refill.Fresh!, cc);
            cc.Revived();
            if (cc.Hooks != FrameHooks.None) hooked++;
        }
        copy._hooked = hooked;
        copy.RefreshLive();
        int j = 0;
        foreach (var child in src._children)
        {
            if (child._destroyed) continue;
            var cc = copy._children[j++];
            ReviveTree(cc, child, map, isRoot: false);
            cc._parent = copy;
            copy._hooked += cc._hooked;
            cc.RefreshLive();
        }
    }

    /// <summary>
    /// How a component type is refilled in place: every field below <see cref="Component"/> and the
    /// enabled flag copied as <see cref="Component.Clone"/>'s field-by-field copy would copy them. A type with
    /// its own Clone is never refilled; a type without its own Awake or OnEnable may also follow the
    /// template's components, refilled from a new instance.
    /// </summary>
    private sealed class Refill
    {
        private static readonly ConcurrentDictionary<Type, Refill> Table = new();

        public Action<Component, Component>? Copy;
        public bool CanCopy;
        public bool CanBeExtra;
        public Component? Fresh;

        public static Refill Of(Type type) => Table.GetOrAdd(type, Build);

        private static Refill Build(Type type)
        {
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var r = new Refill();
            if (Declares(type, "Clone")) return r;
            var fields = new List<FieldInfo> { typeof(Component).GetField("_enabled", all)! };
            for (var k = type; k != null && k != typeof(Component); k = k.BaseType) fields.AddRange(k.GetFields(all));
            var dm = new System.Reflection.Emit.DynamicMethod("Refill_" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(GameObject).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            foreach (var f in fields)
            {
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.DeclaringType!);
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, f.DeclaringType!);
                il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
                il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
            }
            il.Emit(System.Reflection.Emit.OpCodes.Ret);
            r.Copy = dm.CreateDelegate<Action<Component, Component>>();
            r.CanCopy = true;
            if (!Declares(type, "Awake") && !Declares(type, "OnEnable") && type.GetConstructor(Type.EmptyTypes) != null && type != typeof(Brindle.Platform.Scene.Transform))
            {
                r.Fresh = (Component)Activator.CreateInstance(type)!;
                r.CanBeExtra = true;
            }
            return r;
        }

        // Declared by the type or a base below Component.
        private static bool Declares(Type type, string method)
        {
            for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
                if (k.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) != null)
                    return true;
            return false;
        }
    }

    /// <summary>A deep copy that stays a template (for building templates from templates).</summary>
    public static GameObject InstantiateTemplate(GameObject template)
    {
        var map = RentMap();
        var copy = CloneTree(template, map, isRoot: true);
        foreach (var pair in map)
            if (pair.Value is Component c) RemapReferences(c, map);
        ReturnMap(map);
        return copy;
    }

    // Effects are copied many times a second while a level plays: one map per thread serves every
    // copy. It is taken while in use (a copy made meanwhile gets a fresh one) and handed back empty
    // before any hook runs; a large one is not kept.
    [ThreadStatic] private static Dictionary<object, object>? _spareMap;

    private static Dictionary<object, object> RentMap()
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _spareMap = null;
        return map;
    }

    private static void ReturnMap(Dictionary<object, object> map)
    {
        if (map.Count > 256) return;
        map.Clear();
        _spareMap = map;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<object, object> map, bool isRoot)
    {
        var go = new GameObject(src.Name, held: isRoot, withTransform: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            _activeSelf = src._activeSelf,
        };
        map[src] = go;
        for (int i = 0; i < src._components.Count; i++)
        {
            var c = src._components[i];
            if (c.Destroyed) continue;
            var cc = c.CloneForInstantiate();
            go.AttachComponent(cc);
            map[c] = cc;
        }
        go.RefreshLive();
        for (int i = 0; i < src._children.Count; i++)
        {
            if (src._children[i]._destroyed) continue;
            var child = CloneTree(src._children[i], map, isRoot: false);
            child._parent = go;
            go._children.Add(child);
            go.AddHooked(child._hooked);
            child.RefreshLive();
        }
        return go;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static FieldInfo[] ReferenceFieldsOf(Type type) => ReferenceFields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsReferenceType(f.FieldType)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool IsReferenceType(Type t)
    {
        if (IsSceneRef(t)) return true;
        if (t.IsArray) return IsSceneRef(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSceneRef(t.GetGenericArguments()[0]);
        return false;
    }

    private static bool IsSceneRef(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    private static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFieldsOf(c.GetType()))
        {
            object? value = f.GetValue(c);
            if (value == null) continue;
            if (value is Array array)
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var mapped)) copy.SetValue(mapped, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is IList list && f.FieldType.IsGenericType)
            {
                var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var mapped) ? mapped : item);
                f.SetValue(c, copy);
            }
            else if (map.TryGetValue(value, out var mappedValue))
            {
                f.SetValue(c, mappedValue);
            }
        }
    }

    public override string ToString() => Path;
}
