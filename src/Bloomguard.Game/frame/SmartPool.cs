using System.Numerics;
using Bloomguard.Engine;

namespace Ventrel.Tools
{
    /// <summary>A component of a pooled object that resets itself each time it is handed out.</summary>
    public interface ISpawnable
    {
        void OnSpawn();
    }

    /// <summary>Ties an instance to the pool that made it.</summary>
    public sealed class PoolIdentify : Component
    {
        public Pool? pool;
        /// <summary>Counts the times the instance was handed out, so a timer set for one use can tell it is stale.</summary>
        internal int SpawnCount;
    }

    /// <summary>The instances of one template: a last-in-first-out stack of returned ones.</summary>
    public sealed class Pool
    {
        private readonly Template _template;
        private readonly Stack<GameObject> _inactive;
        private readonly HashSet<GameObject> _waiting = new();
        private int _nextId;

        public Pool(Template template, int initialCapacity)
        {
            _template = template;
            _inactive = new Stack<GameObject>(initialCapacity);
        }

        public Template Template => _template;
        public int nextId => _nextId;
        public int InactiveCount => _inactive.Count;

        public GameObject Spawn(Vector3 position, float rotation)
        {
            GameObject? obj = null;
            while (obj == null)
            {
                if (_inactive.Count == 0)
                {
                    obj = GameObject.Instantiate(_template, position, rotation);
                    int id = _nextId++;
                    obj.Name = _template.Name + (id < 10 ? "_0" : "_") + id;
                    obj.AddComponent<PoolIdentify>().pool = this;
                    // Room for every instance to wait, taken now: a return must never grow the lists.
                    _inactive.EnsureCapacity(_nextId);
                    _waiting.EnsureCapacity(_nextId);
                }
                else
                {
                    obj = _inactive.Pop();
                    _waiting.Remove(obj);
                    // Destroyed from outside (or about to be, at the end of this frame): skip it.
                    if (obj.IsDestroyed || obj.DestroyPending) obj = null;
                }
            }

            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is PoolIdentify id) { id.SpawnCount++; break; }
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ISpawnable s) { s.OnSpawn(); break; }

            obj.Transform.SetParent(null);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            obj.SetActive(true);
            return obj;
        }

        public void Despawn(GameObject obj, Transform container)
        {
            obj.Transform.SetParent(container);
            if (_waiting.Add(obj)) _inactive.Push(obj);
            obj.SetActive(false);
        }
    }

    /// <summary>
    /// One pool per template. Everything the game makes often is spawned and returned through here so
    /// that steady play creates no new objects. Returned instances wait under this object.
    /// </summary>
    public sealed class SmartPool : Singleton<SmartPool>
    {
        public const int DEFAULT_POOL_SIZE = 5;

        private Dictionary<Template, Pool>? pools;
        // Instances made by every pool; they may all wait under the container at once.
        private int _made;

        public Transform Container => Transform;

        private Pool? EnsurePool(Template? template, int capacity)
        {
            pools ??= new Dictionary<Template, Pool>();
            if (template == null) return null;
            if (!pools.TryGetValue(template, out var pool))
            {
                pool = new Pool(template, capacity);
                pools[template] = pool;
            }
            return pool;
        }

        public Pool? GetPool(Template template) => pools != null && pools.TryGetValue(template, out var p) ? p : null;

        public GameObject Spawn(Template template, Vector3 position, float rotation = 0)
        {
            var pool = EnsurePool(template, DEFAULT_POOL_SIZE) ?? throw new ArgumentNullException(nameof(template));
            int before = pool.nextId;
            var obj = pool.Spawn(position, rotation);
            if (pool.nextId != before)
            {
                _made += pool.nextId - before;
                Container.ReserveChildren(_made);
            }
            return obj;
        }

        public void Despawn(GameObject? obj)
        {
            if (obj == null || obj.IsDestroyed) return;
            var id = obj.GetComponent<PoolIdentify>();
            if (id?.pool == null)
            {
                obj.SetActive(false);
                return;
            }
            id.pool.Despawn(obj, Container);
        }

        public void Preload(Template template, int count)
        {
            var pool = EnsurePool(template, count);
            if (pool == null) return;
            var made = new GameObject[count];
            for (int i = 0; i < count; i++) made[i] = Spawn(template, Vector3.Zero);
            for (int i = 0; i < count; i++) Despawn(made[i]);
        }

        /// <summary>Preloads every template registered under a resource folder.</summary>
        public void PreloadResource(string folder, int count)
        {
            foreach (var template in TemplateLibrary.LoadAll(folder)) Preload(template, count);
        }
    }

    /// <summary>Templates by resource folder, for preloading (what a resources folder would hold).</summary>
    public static class TemplateLibrary
    {
        private static readonly Dictionary<string, List<Template>> Folders = new();

        public static void Register(string folder, Template template)
        {
            if (!Folders.TryGetValue(folder, out var list)) Folders[folder] = list = new List<Template>();
            if (!list.Contains(template)) list.Add(template);
        }

        public static IReadOnlyList<Template> LoadAll(string folder) =>
            Folders.TryGetValue(folder, out var list) ? list : Array.Empty<Template>();
    }
}
