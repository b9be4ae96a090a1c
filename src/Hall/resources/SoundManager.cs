using Engine;

namespace HallCore
{
    /// <summary>
    /// The hall's sound: one looping music source and one effect source under the entry object (so
    /// music carries on through scene changes), extra effect sources made per call, clips from the
    /// archives, and separate music and effect volumes kept in memory for the run.
    /// </summary>
    public class Tarvix_SoundManager
    {
        // the current run's sources and volumes
        static SoundState S => HallRun.Current.Resources.Sound;
        static float _volume { get => S.Volume; set => S.Volume = value; }
        static float _effectVolume { get => S.EffectVolume; set => S.EffectVolume = value; }
        static AudioSource _audio { get => S.Music; set => S.Music = value; }
        static AudioSource _effectAudio { get => S.Effect; set => S.Effect = value; }
        static List<AudioSource> _effectAudios { get => S.Extra; set => S.Extra = value; }
        static SceneObject effectParent { get => S.EffectParent; set => S.EffectParent = value; }

        /// <summary>Makes the sources that are missing (or were destroyed with their entry object).</summary>
        static void EnsureSources()
        {
            if (Missing(_audio)) _audio = MakeSource("musicAudio");
            if (Missing(_effectAudio))
            {
                _effectAudio = MakeSource("effectAudio");
                effectParent = _effectAudio.SceneObject;
                _effectAudios = null;   // the extra sources lived on the old effect object
            }
            _effectAudios ??= new List<AudioSource>();
        }

        /// <summary>A source that is gone, or that belongs to an entry object other than the current one.</summary>
        static bool Missing(AudioSource source)
        {
            if (EngineObject.IsNullOrDestroyed(source)) return true;
            Main host = Main.Inst;
            return !EngineObject.IsNullOrDestroyed(host) && !ReferenceEquals(source.Transform.parent, host.Transform);
        }

        static AudioSource MakeSource(string name)
        {
            var o = new SceneObject(name);
            Main host = Main.Inst;
            if (!EngineObject.IsNullOrDestroyed(host)) o.Transform.SetParent(host.Transform, false);
            else o.KeepAcrossLoads();
            var source = o.AddComponent<AudioSource>();
            source.PlayOnEnable = false;
            return source;
        }

        public static AudioClip LoadAudioClip(string name, string abName)
        {
            EnsureSources();
            return Tarvix_ResourceManager.LoadAsset<AudioClip>(abName, name);
        }

        public static void PlayBacksound(string name, bool canPlay, string abName = "sound")
        {
            EnsureSources();
            if (canPlay)
            {
                try
                {
                    _audio.Loop = true;
                    _audio.Clip = LoadAudioClip(name, abName);
                    _audio.Volume = _volume;
                    _audio.Play();
                }
                catch (Exception e)
                {
                    Util.Log("播放音效异常:" + name + "--" + e.Message);
                }
                return;
            }
            if (_audio.Clip != null)
            {
                _audio.Stop();
                _audio.Clip = null;
            }
        }

        public static void PlaySound(string name, float volumn, string abName = "sound")
        {
            EnsureSources();
            try
            {
                AudioClip clip = LoadAudioClip(name, abName);
                if (clip == null) return;
                _effectAudio.Volume = _effectVolume;
                _effectAudio.PlayOneShot(clip, volumn);
            }
            catch (Exception e)
            {
                Util.Log("音频加载错误：" + name + "  " + e.Message);
            }
        }

        /// <summary>A new effect source with the clip and volume, not started; null without the clip.</summary>
        public static AudioSource PlayExtendSound(string name, float volumn, string abName = "sound")
        {
            EnsureSources();
            try
            {
                AudioClip clip = LoadAudioClip(name, abName);
                if (clip == null) return null;
                var source = effectParent.AddComponent<AudioSource>();
                source.PlayOnEnable = false;
                source.Clip = clip;
                source.Volume = volumn;
                _effectAudios.Add(source);
                return source;
            }
            catch (Exception e)
            {
                Util.Log("音频加载错误：" + name + "  " + e.Message);
                return null;
            }
        }

        public static void StopExtendSound(AudioSource source)
        {
            if (source == null || _effectAudios == null || !_effectAudios.Remove(source)) return;
            EngineObject.Destroy(source);
        }

        public static void SetBackMusicVolume(float value)
        {
            EnsureSources();
            _volume = value;
            _audio.Volume = value;
        }

        public static void SetSoundVolume(float value)
        {
            EnsureSources();
            _effectVolume = value;
            _effectAudio.Volume = value;
            foreach (AudioSource s in _effectAudios)
                if (!EngineObject.IsNullOrDestroyed(s)) s.Volume = value;
        }

        /// <summary>Forgets the sources and volumes (a fresh start of the hall in the same process, tests).</summary>
        internal static void Reset()
        {
            _volume = _effectVolume = 1f;
            _audio = _effectAudio = null;
            _effectAudios = null;
            effectParent = null;
        }

        internal static AudioSource MusicSource => _audio;
        internal static AudioSource EffectSource => _effectAudio;
        internal static IReadOnlyList<AudioSource> ExtraSources => _effectAudios;
    }
}
