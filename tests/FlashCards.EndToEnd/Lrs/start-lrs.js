// Starts the statements service on loopback only (it would listen on every interface otherwise).
// usage: node start-lrs.js PORT MODULES_DIR WORK_DIR
const net = require('net');
const [port, modules, work] = process.argv.slice(2);
const listen = net.Server.prototype.listen;
net.Server.prototype.listen = function (p, ...rest) {
  if (typeof p === 'number' || typeof p === 'string') {
    const done = rest.find(a => typeof a === 'function');
    return listen.call(this, Number(p), '127.0.0.1', done);
  }
  return listen.call(this, p, ...rest);
};
Object.assign(process.env, {
  EXPRESS_PORT: port,
  // statements kept in memory, any credentials accepted, no event bus: nothing else to run
  MODELS_REPO: 'memory',
  STORAGE_REPO: 'local',
  AUTH_REPO: 'test',
  EVENTS_REPO: 'test',
  SERVICE_AWAIT_UPDATES: 'true',
  WINSTON_CONSOLE_LEVEL: 'info',
});
process.chdir(work);
require(require.resolve('xapi-statements/dist/server', { paths: [modules] }));
