using Bloomguard.Engine;

namespace Bloomguard.Game
{
    /// <summary>The one lookup every singleton base uses: the slot, else the loaded scenes, else a new holder.</summary>
    internal static class SingletonSlot
    {
        public static T Resolve<T>(ref T? slot, int hideFlags = 0) where T : Behaviour, new()
        {
            if (slot == null || slot.IsDestroyed)
            {
                slot = Runtime.Current.FindObjectOfType<T>()
                    ?? new GameObject(typeof(T).Name) { HideFlags = hideFlags }.AddComponent<T>();
            }
            return slot;
        }
    }

    /// <summary>
    /// Base of the scene services. The lookup never fails: an empty slot is filled from the loaded
    /// scenes, or by a fresh holder object when the scene lacks the service.
    /// </summary>
    public abstract class SingletonCore<T> : BehaviourCore where T : Behaviour, new()
    {
        protected static T? _instance;

        public static T Instance => SingletonSlot.Resolve(ref _instance);

        /// <summary>True when a live instance is in the slot (no lookup, nothing created).</summary>
        public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

        protected override void Awake()
        {
            _instance = this as T;
        }
    }
}

namespace Ventrel.Tools
{
    using Bloomguard.Engine;

    /// <summary>The toolkit's plain singleton (the object pool uses it).</summary>
    public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
    {
        protected static T? _instance;

        public static T Instance => Bloomguard.Game.SingletonSlot.Resolve(ref _instance);

        protected override void Awake()
        {
            _instance = this as T;
        }
    }

    /// <summary>A singleton that survives scene loads; a later duplicate destroys itself.</summary>
    public abstract class PersistentSingleton<T> : Behaviour where T : Behaviour, new()
    {
        protected static T? _instance;
        protected bool _enabled;

        public static T Instance => Bloomguard.Game.SingletonSlot.Resolve(ref _instance);

        protected override void Awake()
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = this as T;
                GameObject.DontDestroyOnLoad(GameObject);
                _enabled = true;
            }
            else if (_instance != this)
            {
                GameObject.Destroy(GameObject);
            }
        }
    }

    /// <summary>A surviving singleton where the newest instance wins and older ones are destroyed.</summary>
    public abstract class PersistentHumbleSingleton<T> : Behaviour where T : PersistentHumbleSingleton<T>, new()
    {
        /// <summary>Engine hide flags of a holder that is hidden and never saved.</summary>
        public const int HideAndDontSave = 61;

        protected static T? _instance;
        public float InitializationTime;

        public static T Instance => Bloomguard.Game.SingletonSlot.Resolve(ref _instance, HideAndDontSave);

        protected override void Awake()
        {
            InitializationTime = Time.RealTime;
            GameObject.DontDestroyOnLoad(GameObject);
            // Every other one woke before this one, so it is older even when made in the same frame
            // (the clock reads the same then).
            foreach (var other in Runtime.Current.FindObjectsOfType<T>())
                if (other != this && other.InitializationTime <= InitializationTime)
                    GameObject.Destroy(other.GameObject);
            // The slot's holder may be one just sent away: the newest takes over at once.
            if (_instance == null || _instance.IsDestroyed || _instance.GameObject.DestroyPending) _instance = this as T;
        }
    }
}
