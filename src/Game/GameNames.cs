using System.Diagnostics.CodeAnalysis;

// The game's own names for these operations, kept as the rest of the game knows them; every
// other method follows .NET naming, which the build checks.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.moveCamera(RiffRivals.Platform.SceneObject,System.Single)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.track")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.checkComboList(System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.callNextArrows(System.Int32,System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.addExtraToArrow(RiffRivals.Platform.SceneObject,RiffRivals.Platform.SceneObject,RiffRivals.Platform.SceneObject,RiffRivals.Platform.SceneObject,System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.addExtraToArrowReverse(RiffRivals.Platform.SceneObject,RiffRivals.Platform.SceneObject,RiffRivals.Platform.SceneObject,RiffRivals.Platform.SceneObject,System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.moveArrow(RiffRivals.Platform.SceneObject)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.ManagementBattle.moveArrowReverse(RiffRivals.Platform.SceneObject)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.SongNotesDataLoader.getNoteData(System.Int32)")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.SongNotesDataLoader.getSections")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.SongNotesDataLoader.getBpm")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.SongNotesDataLoader.getSpeed")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.MAXMediation.showBanner")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.MAXMediation.hideBanner")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.MAXMediation.showInterstitial")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:RiffRivals.Game.MAXMediation.showRewardedVideo")]
