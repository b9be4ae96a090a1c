using Engine;

namespace HallCore
{
    public sealed partial class HallRun
    {
        /// <summary>The UI layer's state of this run: the animator and action managers, the list and paged views' shared maps, the emoji index.</summary>
        internal readonly UiState Ui = new();
    }

    /// <summary>What the UI layer's static members read and write during one run.</summary>
    internal sealed class UiState
    {
        /// <summary>The animator manager, made on first use: its effects and panels live in this run's scenes.</summary>
        internal Tarvix_AnimatorManager AnimatorManager;
        internal Tarvix_ActionManager ActionManager = new();
        internal Action<Transform, bool> SetInteractable;
        internal Action<Transform, bool> SetEnabled;

        /// <summary>The spread points' source of the coin effects; tests seed it.</summary>
        internal Random CoinRandom = new();

        /// <summary>Which list item shows which index, for every list view of the run.</summary>
        internal Dictionary<int, RectTransform> RectDic = [];

        // the paged views' last drag end and threshold, shared by every paged view of the run
        internal float PagePrePos;
        internal float PageThreshold;

        /// <summary>The emoji index parsed from the emoji asset; null until an emoji text parsed it.</summary>
        internal Dictionary<string, EmojiText.EmojiInfo> EmojiIndex;
    }
}
