global using Polechain.Platform.Maths;
global using Polechain.Sim.Commands;
global using Polechain.Sim.Hosting;
global using Polechain.Sim.Verification;
global using Polechain.Desktop.Audio;
global using Polechain.Desktop.Rendering;
global using Polechain.Desktop.Screens;
global using Polechain.Desktop.Window;
