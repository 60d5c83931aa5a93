// The official Socket.IO 4.8.4 server answering an acknowledged "echo" event with its arguments:
// the reference the transport benchmark compares ours against. Websocket transport only, default
// heartbeat and size settings. `node echo-server.mjs` runs one process; `--workers N` runs a
// node:cluster of N worker processes sharing one port (the primary hands the connections out, as
// the cluster does by default). Prints {"port":N,"pids":[...]} once every process listens (pids:
// the workers, beside the primary's own); exits, with its workers, when stdin closes.
import cluster from "node:cluster";
import { createServer } from "node:http";
import { Server } from "socket.io";

function serve(port, onListening) {
  const http = createServer();
  const io = new Server(http, { transports: ["websocket"] });
  io.on("connection", (socket) => {
    socket.on("echo", (...args) => {
      const callback = args.pop();
      if (typeof callback === "function") callback(...args);
    });
  });
  http.listen(port, "127.0.0.1", () => onListening(http.address().port));
}

function freePort() {
  return new Promise((resolve) => {
    const probe = createServer();
    probe.listen(0, "127.0.0.1", () => {
      const { port } = probe.address();
      probe.close(() => resolve(port));
    });
  });
}

function exitWithStdin(onEnd) {
  process.stdin.on("end", onEnd);
  process.stdin.resume();
}

const at = process.argv.indexOf("--workers");
const workers = at >= 0 ? Number.parseInt(process.argv[at + 1], 10) : 0;

if (cluster.isPrimary && workers > 0) {
  const port = await freePort();
  const pids = [];
  for (let i = 0; i < workers; i++) {
    const worker = cluster.fork({ ECHO_PORT: String(port) });
    worker.on("message", (message) => {
      if (message !== "listening") return;
      pids.push(worker.process.pid);
      if (pids.length === workers) console.log(JSON.stringify({ port, pids }));
    });
  }
  exitWithStdin(() => {
    for (const worker of Object.values(cluster.workers)) worker.kill();
    process.exit(0);
  });
} else if (cluster.isWorker) {
  serve(Number.parseInt(process.env.ECHO_PORT, 10), () => process.send("listening"));
} else {
  serve(0, (port) => console.log(JSON.stringify({ port, pids: [] })));
  exitWithStdin(() => process.exit(0));
}
