global using Polechain.Platform.Maths;
global using Polechain.Sim.Commands;
global using Polechain.Sim.Endless;
global using Polechain.Sim.Hosting;
global using Polechain.Sim.Replays;
global using Polechain.Sim.Verification;
