using System.Diagnostics.CodeAnalysis;

// The calls of BannedSymbols.txt that are right where they stand, each with its reason. Every
// project but the tests compiles this one file, so each exception is named here and nowhere else.

// Blocking waits: each is bounded, off the frame loop, or on a task that has already ended.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Content.Scenes.MenuScene.Prepare(RiffRivals.Platform.Runtime)~System.Collections.Generic.IEnumerable{System.Single}", Justification = "reads the facts in a continuation, once the task has completed")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Platform.Storage.DataFolder.OnFrame(RiffRivals.Platform.Runtime)", Justification = "reads a request once it has completed")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~P:RiffRivals.Platform.Audio.SoundClip.Samples", Justification = "a preparation already under way is waited for rather than the samples made twice")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Audio.RaylibAudioOutput.Play(RiffRivals.Platform.Audio.SoundClip,System.Single,System.Boolean,System.Double)~RiffRivals.Platform.Audio.IVoice", Justification = "a song's file being written is waited for before it plays: playing without it would be silence")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Rendering.SpriteAtlas.Upload(RiffRivals.Desktop.Rendering.RasterJob,System.Int64,System.Double)~System.Boolean", Justification = "the job's last picture is in: only its clock is still to be read")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Rendering.SpriteAtlas.Finish(RiffRivals.Desktop.Rendering.RasterJob)", Justification = "finishing a job at once is what the caller asks for")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Hosting.WindowHost.WaitForWarming(System.Threading.Tasks.Task)", Justification = "the first frame waits a few seconds at most for the compiling ahead")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Text.FontLocator.RunTool(System.String,System.Collections.Generic.IReadOnlyList{System.String})~System.String", Justification = "the tool has exited: its output is read to its end")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Game.ReplayShelf.Flush(System.TimeSpan)~System.Boolean", Justification = "at exit, bounded by its timeout")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:RiffRivals.Server.Submissions.VerificationWorkers", Justification = "the workers are threads of their own, away from the requests' threads")]

// Sleeps: the frame's own wait, the hitches asked for on the command line, and short retries off the frame loop or at start and exit.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Hosting.FrameCap.Wait(System.Action)", Justification = "the wait for the frame's moment")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Hosting.WindowHost.Loop", Justification = "--stall-every makes hitches on purpose")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Platform.BackgroundWork.LowPriorityScheduler.Guard", Justification = "the guard's own thread looks at the workers now and then")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Platform.Storage.FileLock.TryTake(System.String,System.TimeSpan)~RiffRivals.Platform.Storage.FileLock", Justification = "a lock held elsewhere is tried again, bounded by the wait asked for")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Services.ServicesDatabase.Guard(System.String,System.Boolean)~System.IO.FileStream", Justification = "at start, while another copy makes the lock file")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Desktop.Services.Online.OnlineGameServices.Settle(System.TimeSpan)", Justification = "at exit, bounded by its limit, for the calls still on their way")]

// Collections: the policy itself, and benchmarks that set the heap up before they measure.
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "type", Target = "~T:RiffRivals.Platform.GarbagePolicy", Justification = "the one class that asks for collections")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Bench.MusicBenchmarks.CompactHeap", Justification = "a compacted heap before each measured render")]
[assembly: SuppressMessage("ApiDesign", "RS0030", Scope = "member", Target = "~M:RiffRivals.Bench.DenseBattleFrameBenchmark.IntoTheSong", Justification = "the warm-up's garbage gone before the frames are measured")]
