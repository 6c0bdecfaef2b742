namespace Code.App.Ui;

/// <summary>The drawings of content/icons.json that screens ask for by name.</summary>
public static class IconNames
{
    public const string Coin = "coin";
    public const string AdTicket = "ad_ticket";
    public const string Shard = "shard";
    public const string ChestWood = "chest_wood";
    public const string Speaker = "speaker";
    public const string SpeakerMuted = "speaker_muted";
    public const string Vibration = "vibration";
    public const string VibrationOff = "vibration_off";
    public const string Star = "star";
    public const string StarEmpty = "star_empty";
    public const string AdVideo = "ad_video";
    /// <summary>The mark of the chosen one of several.</summary>
    public const string Check = "check";

    /// <summary>Cups and medals of the first three places, first place first.</summary>
    public static readonly string[] Cups = ["cup_gold", "cup_silver", "cup_bronze"];
    public static readonly string[] Medals = ["medal_gold", "medal_silver", "medal_bronze"];

    public static IEnumerable<string> All => [Coin, AdTicket, Shard, ChestWood, Speaker, SpeakerMuted, Vibration, VibrationOff, Star, StarEmpty, AdVideo, Check, .. Cups, .. Medals];
}
